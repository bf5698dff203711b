using Lumo.ContentBuild;

namespace Lumo.ContentTool;

/// <summary>
/// lumo-content keygen --private FILE --public FILE [--if-missing]
/// lumo-content build --out FOLDER [--key PRIVATE-KEY-FILE] [--version N] SOURCE-FOLDER...
/// </summary>
public static class Program
{
    private const string Usage =
        "usage:\n" +
        "  lumo-content keygen --private FILE --public FILE [--if-missing]\n" +
        "  lumo-content build --out FOLDER [--key PRIVATE-KEY-FILE] [--version N] SOURCE-FOLDER...\n" +
        "    (the catalog version is N, else one above the catalog in FOLDER; clients refuse a lower one)";

    public static int Main(string[] args)
    {
        try
        {
            return args.FirstOrDefault() switch
            {
                "keygen" => KeyGen(args[1..]),
                "build" => Build(args[1..]),
                _ => Fail(Usage),
            };
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or ArgumentException or System.Security.Cryptography.CryptographicException)
        {
            return Fail("lumo-content: " + e.Message);
        }
    }

    private static int KeyGen(string[] args)
    {
        string? privatePath = Option(args, "--private");
        string? publicPath = Option(args, "--public");
        if (privatePath is null || publicPath is null)
        {
            return Fail(Usage);
        }

        string privatePem;
        if (args.Contains("--if-missing") && File.Exists(privatePath))
        {
            privatePem = File.ReadAllText(privatePath);
        }
        else
        {
            (privatePem, _) = ContentBuilder.CreateSigningKey();
            WritePrivate(privatePath, privatePem);
        }

        string publicPem = ContentBuilder.PublicKeyOf(privatePem);
        if (!File.Exists(publicPath) || File.ReadAllText(publicPath) != publicPem)
        {
            CreateFolderOf(publicPath);
            File.WriteAllText(publicPath, publicPem);
        }

        return 0;
    }

    private static int Build(string[] args)
    {
        string? output = Option(args, "--out");
        string? keyPath = Option(args, "--key");
        string? versionText = Option(args, "--version");
        List<string> sources = Positional(args, "--out", "--key", "--version");
        long version = 0;
        if (output is null || sources.Count == 0 || (versionText is not null && (!long.TryParse(versionText, out version) || version < 1)))
        {
            return Fail(Usage);
        }

        ContentBuildResult result = ContentBuilder.Build(sources, output, keyPath is null ? null : File.ReadAllText(keyPath), versionText is null ? null : version);
        Console.WriteLine($"lumo-content: {result.PackagePaths.Count} package(s), catalog {result.CatalogPath} version {result.Version}{(result.IsSigned ? " (signed)" : " (unsigned)")}");
        return 0;
    }

    private static void WritePrivate(string path, string pem)
    {
        CreateFolderOf(path);
        File.WriteAllText(path, string.Empty);
        if (!OperatingSystem.IsWindows())
        {
            // The key signs what the program will run as code: readable by its owner only, before it holds anything.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        File.WriteAllText(path, pem);
    }

    private static void CreateFolderOf(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null)
        {
            Directory.CreateDirectory(folder);
        }
    }

    private static string? Option(string[] args, string name)
    {
        int index = Array.IndexOf(args, name);
        return index >= 0 && index + 1 < args.Length ? args[index + 1] : null;
    }

    private static List<string> Positional(string[] args, params string[] valued)
    {
        var result = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (valued.Contains(args[i]))
            {
                i++;
            }
            else if (!args[i].StartsWith("--", StringComparison.Ordinal))
            {
                result.Add(args[i]);
            }
        }

        return result;
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }
}
