namespace Lumo.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Lumo desktop host");
        return 0;
    }
}
