using System.Globalization;
using System.Security.Cryptography;
using Lumo.ContentBuild;

namespace Lumo.ContentTool;

/// <summary>The commands of lumo-content, writing to the streams they are given; answer the process's exit code.</summary>
public static class ContentToolCommands
{
    public const string Usage = """
        usage:
          lumo-content keygen --private FILE --public FILE [--if-missing]
            makes a signing key pair: the private half signs catalogs (keep it to yourself), the public half is
            the key the program trusts; --if-missing keeps a private key that is already there
          lumo-content build --out FOLDER [--key PRIVATE-KEY-FILE] [--version N] SOURCE-FOLDER...
            packs each source folder (its files and the content.json that lists them) into FOLDER, ready to
            serve or to open with the program's --content; signs the catalog with the key; the catalog version
            is N, else one above the catalog already in FOLDER (clients refuse a lower one)
          lumo-content --help
        """;

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        try
        {
            switch (args.Count == 0 ? null : args[0])
            {
                case "keygen":
                    KeyGen(ToolArguments.Parse(args.Skip(1), ["--private", "--public"], ["--if-missing"]), output);
                    return 0;
                case "build":
                    Build(ToolArguments.Parse(args.Skip(1), ["--out", "--key", "--version"], []), output);
                    return 0;
                case "--help" or "-h" or "help":
                    output.WriteLine(Usage);
                    return 0;
                case null:
                    throw new UsageException("no command given");
                default:
                    throw new UsageException($"unknown command '{args[0]}'");
            }
        }
        catch (UsageException e)
        {
            error.WriteLine("lumo-content: " + e.Message);
            error.WriteLine(Usage);
            return 2;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or ArgumentException or CryptographicException)
        {
            error.WriteLine("lumo-content: " + e.Message);
            return 1;
        }
    }

    private static void KeyGen(ToolArguments args, TextWriter output)
    {
        string privatePath = args.Required("--private");
        string publicPath = args.Required("--public");
        RefuseExtra(args);
        if (Path.GetFullPath(privatePath) == Path.GetFullPath(publicPath))
        {
            throw new UsageException("--private and --public name the same file");
        }

        string privatePem;
        bool kept = args.Has("--if-missing") && File.Exists(privatePath);
        if (kept)
        {
            privatePem = ReadKey(privatePath);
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

        output.WriteLine(kept
            ? $"lumo-content: kept the private key {privatePath}; its public key is in {publicPath}"
            : $"lumo-content: wrote the private key {privatePath} (keep it to yourself) and its public key {publicPath}");
    }

    private static void Build(ToolArguments args, TextWriter output)
    {
        string outputFolder = args.Required("--out");
        if (args.Positional.Count == 0)
        {
            throw new UsageException("no source folder given");
        }

        long? version = null;
        if (args.Value("--version") is string versionText)
        {
            version = long.TryParse(versionText, NumberStyles.None, CultureInfo.InvariantCulture, out long parsed) && parsed >= 1
                ? parsed
                : throw new UsageException($"--version takes a whole number of 1 or more, not '{versionText}'");
        }

        if (args.Positional.FirstOrDefault(folder => !Directory.Exists(folder)) is string missing)
        {
            throw new UsageException($"the source folder {missing} does not exist");
        }

        string? keyPath = args.Value("--key");
        string? keyPem = keyPath is null ? null : ReadKey(keyPath);
        ContentBuildResult result = ContentBuilder.Build(args.Positional, outputFolder, keyPem, version);
        output.WriteLine($"lumo-content: {result.PackagePaths.Count} package(s), catalog {result.CatalogPath} version {result.Version}{(result.IsSigned ? " (signed)" : " (unsigned)")}");
    }

    /// <summary>Reads a private key and checks that it is one, so that a wrong file fails before anything is written.</summary>
    private static string ReadKey(string path)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"the private key {path} does not exist (lumo-content keygen makes one)", path);
        }

        string pem = File.ReadAllText(path);
        try
        {
            using var key = ECDsa.Create();
            key.ImportFromPem(pem);
            key.ExportParameters(includePrivateParameters: true);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            throw new InvalidDataException($"{path} holds no private signing key in PEM form (a public key only checks signatures)", e);
        }

        return pem;
    }

    private static void RefuseExtra(ToolArguments args)
    {
        if (args.Positional.Count > 0)
        {
            throw new UsageException($"unexpected argument '{args.Positional[0]}'");
        }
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
}
