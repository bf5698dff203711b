using Lumo.Engine.Runtime;
using Lumo.Platform.Content;

namespace Lumo.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Lumo desktop host");
        using BundledContent content = BundledContent.FromCommandLine(args, Path.Combine(new PlayerOptions().PersistentDataPath, "content"));
        Console.WriteLine("content: " + content.Delivery.CatalogAddress);
        return 0;
    }
}
