namespace Zimo.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "audio") return AudioRender.Run(args);
        return 0;
    }
}
