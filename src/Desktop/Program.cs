namespace LastBase.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("LastBase");
        return 0;
    }
}
