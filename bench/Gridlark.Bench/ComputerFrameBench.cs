namespace Gridlark.Bench;

public static class ComputerFrameBench
{
    public static int Run(string[] args)
    {
        Console.WriteLine("not built yet");
        return 1;
    }
}
