namespace Engine.Hosting;

/// <summary>
/// Builds the objects the application starts with. The host calls <see cref="Create"/> once, with the
/// world already current and before the first frame, so every creation step of the boot objects has run
/// before any first-frame step.
/// </summary>
public interface IBootConfiguration
{
    void Create(World world);
}
