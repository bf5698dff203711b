using Lumo.SkarnetIcons;

// Draws the Skarnet room bars' built-in icons into a resources folder:
//   lumo-skarnet-icons [resources folder]   (default: src/Module/Resources of this repository)
string resources = args.Length > 0
    ? args[0]
    : Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Module", "Resources"));
string folder = Path.Combine(resources, "SkarnetLocal");
Directory.CreateDirectory(folder);
foreach ((string name, byte[] png) in IconPainter.DrawAll())
{
    string file = Path.Combine(folder, name + ".png");
    File.WriteAllBytes(file, png);
    Console.WriteLine(file);
}
