/*
 * Passes arguments, environment lookup and console writers to DesktopHost.Run, whose result
 * becomes the exit code.
 */
namespace Haulage.Desktop;

public static class Program
{
    public static int Main(string[] args) =>
        DesktopHost.Run(args, Environment.GetEnvironmentVariable, Console.Out, Console.Error);
}
