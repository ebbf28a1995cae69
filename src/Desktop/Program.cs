/*
 * Hands arguments, environment lookup and console streams to DesktopHost.Run, whose result becomes
 * the exit code.
 */
namespace Haulage.Desktop;

public static class Program
{
    public static int Main(string[] args) =>
        DesktopHost.Run(args, Environment.GetEnvironmentVariable, Console.In, Console.Out, Console.Error);
}
