namespace Engine.Hosting;

/// <summary>
/// Builds the objects the application starts with. The host calls <see cref="Create"/> once, with the
/// world already current and before the first frame, so every creation step of the boot objects has run
/// before any first-frame step.
/// </summary>
public interface IBootConfiguration
{
    /// <summary>
    /// Builds ahead whatever <see cref="Create"/> needs that no world is needed for (templates, content read from
    /// disk). A windowed host runs it once on a worker thread while the window opens, with no world current, and
    /// waits for it to finish before it calls <see cref="Create"/>; so it must touch no world and no state the main
    /// thread uses meanwhile. Other hosts may skip it: <see cref="Create"/> then builds what is missing itself.
    /// </summary>
    void Prepare()
    {
    }

    void Create(World world);
}
