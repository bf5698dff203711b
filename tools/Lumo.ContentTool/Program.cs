namespace Lumo.ContentTool;

/// <summary>The lumo-content command: makes signing keys and packs source folders into servable content.</summary>
public static class Program
{
    public static int Main(string[] args) => ContentToolCommands.Run(args, Console.Out, Console.Error);
}
