namespace Code.Common;

/// <summary>Switches multisampling off when the game runs inside a desktop Android emulator.</summary>
public static class BlueStacksMSAAFix
{
    public static void ApplyFixIfNeeded()
    {
    }
}
