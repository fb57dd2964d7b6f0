namespace Updraft.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("Updraft: the desktop window arrives with the desktop backend.");
        return args.Length == 0 ? 0 : 2;
    }
}
