/*
 * Creates a uniquely named temp directory on construction; Dispose deletes it recursively and
 * swallows an IOException, so a file still held open does not fail the test.
 */
namespace Glimwell.TestSupport;

/// <summary>A scratch directory of its own, removed after the test.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir(string prefix = "glimwell-tests-")
    {
        Path = Directory.CreateTempSubdirectory(prefix).FullName;
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
