using Lumo.SkarnetIcons;

// Draws the module's built-in icons into a resources folder: the Skarnet room bars' icons and the download scenes'
// busy ring.
//   lumo-skarnet-icons [resources folder]   (default: src/Module/Resources of this repository)
string resources = args.Length > 0
    ? args[0]
    : Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Module", "Resources"));

void Write(string folder, string name, byte[] png)
{
    Directory.CreateDirectory(Path.Combine(resources, folder));
    string file = Path.Combine(resources, folder, name + ".png");
    File.WriteAllBytes(file, png);
    Console.WriteLine(file);
}

foreach ((string name, byte[] png) in IconPainter.DrawAll())
{
    Write("SkarnetLocal", name, png);
}

Write("Download", "busy_ring", BusyRingPainter.Draw());
