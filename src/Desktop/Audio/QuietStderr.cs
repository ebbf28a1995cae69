using System.Runtime.InteropServices;

namespace Haulage.Desktop.Audio;

/// <summary>
/// Holds the process's standard error shut for a moment: the sound libraries print pages of probing
/// chatter straight to file 2 when a machine has no sound card, and the game says so in one line itself.
/// </summary>
static partial class QuietStderr
{
    public static void Run(Action action)
    {
        if (!OperatingSystem.IsLinux()) { action(); return; }
        int saved = -1, devNull = -1;
        try
        {
            Console.Error.Flush();
            saved = dup(2);
            devNull = open("/dev/null", 1 /* O_WRONLY */);
            if (saved >= 0 && devNull >= 0) dup2(devNull, 2);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { saved = -1; }
        try { action(); }
        finally
        {
            if (saved >= 0) { dup2(saved, 2); close(saved); }
            if (devNull >= 0) close(devNull);
        }
    }

    [LibraryImport("libc", SetLastError = true)] private static partial int dup(int fd);
    [LibraryImport("libc", SetLastError = true)] private static partial int dup2(int from, int to);
    [LibraryImport("libc", SetLastError = true)] private static partial int close(int fd);
    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)] private static partial int open(string path, int flags);
}
