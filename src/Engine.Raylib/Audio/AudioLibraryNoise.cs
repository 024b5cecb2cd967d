using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Quiets the sound library's own complaints. On a machine without a sound card the ALSA layer prints some
/// thirty lines while the window library looks for a device; the game says in one line that it runs silent.
/// </summary>
internal static unsafe class AudioLibraryNoise
{
    private static bool done;

    /// <summary>Hands ALSA an error handler that prints nothing; where there is no ALSA, nothing to do.</summary>
    public static void Quiet()
    {
        if (done || !OperatingSystem.IsLinux())
        {
            return;
        }

        done = true;
        try
        {
            // The window library opens the same library later and so shares its handler.
            if (NativeLibrary.TryLoad("libasound.so.2", out var alsa)
                && NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
            {
                delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void> ignore = &Ignore;
                _ = ((delegate* unmanaged<IntPtr, int>)setHandler)((IntPtr)ignore);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
        }
    }

    // The handler is variadic in C; its fixed arguments come first, and the rest are never read.
    [UnmanagedCallersOnly]
    private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }
}
