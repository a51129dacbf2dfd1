namespace Services;

/// <summary>Entry point of the stand-alone local services host.</summary>
public static class Program
{
    public static int Main()
    {
        Console.Error.WriteLine("The local services are not built yet.");
        return 0;
    }
}
