namespace Mirel.Common;

/// <summary>What kind of build this is; fixed when the build is made.</summary>
public static class BuildInfo
{
    private const bool Editor = false;
    private const bool Release = false;

    public static bool IsEditor() => Editor;

    public static bool IsRelease() => Release;
}
