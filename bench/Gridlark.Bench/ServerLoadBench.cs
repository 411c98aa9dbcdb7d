namespace Gridlark.Bench;

public static class ServerLoadBench
{
    public static int Run(string[] args)
    {
        Console.WriteLine("not built yet");
        return 1;
    }
}
