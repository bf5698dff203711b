/*
 * Runs the content tool's commands inside the test process, with writers in place of the console,
 * and checks exit codes, messages and written files. The constructor prepares a minimal source
 * folder with one package and a file that is no key. Arguments and expected messages are written
 * with "@" for the temporary folder, which Run and InRoot expand, so both sides name the same
 * paths. One theory covers refused commands, and one test follows a key from creation through
 * signing to verification.
 */
using Lumo.ContentBuild;
using Lumo.ContentTool;
using Lumo.Platform.Content;

namespace Lumo.Platform.Tests.Content;

public sealed class ContentToolTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("lumo-content-tool-").FullName;

    public ContentToolTests()
    {
        string source = Path.Combine(_root, "source");
        Directory.CreateDirectory(source);
        File.WriteAllText(Path.Combine(source, "a.txt"), "a");
        File.WriteAllText(Path.Combine(source, "content.json"), """{ "packages": [ { "name": "p", "labels": ["l"], "entries": [ { "key": "k", "type": "TextAsset", "file": "a.txt" } ] } ] }""");
        // Exists but holds no key, so the tool gets past the check for a missing file and fails on
        // the contents.
        File.WriteAllText(Path.Combine(_root, "not-a-key.pem"), "hello");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_goes_to_standard_output_and_succeeds(string option)
    {
        (int code, string output, string error) = Run(option);

        // Asking for help is no mistake: the text goes to output, and error stays empty.
        Assert.Equal(0, code);
        Assert.Contains("lumo-content keygen --private FILE --public FILE", output);
        Assert.Contains("lumo-content build --out FOLDER", output);
        Assert.Empty(error);
    }

    // "@" stands for the test's folder.
    public static TheoryData<string, int, string> Mistakes => new()
    {
        { "", 2, "no command given" },
        { "pack @out", 2, "unknown command 'pack'" },
        { "keygen --public @pub.pem", 2, "--private is missing" },
        { "keygen --private", 2, "--private needs a value" },
        { "keygen --private @k.pem --public @k.pem", 2, "--private and --public name the same file" },
        { "keygen --private @k.pem --public @pub.pem --force", 2, "unknown option '--force'" },
        { "keygen --private @k.pem --public @pub.pem extra", 2, "unexpected argument 'extra'" },
        { "build @source", 2, "--out is missing" },
        { "build --out @out", 2, "no source folder given" },
        { "build --out @out --out @other @source", 2, "--out is given twice" },
        { "build --out @out --version 0 @source", 2, "--version takes a whole number of 1 or more, not '0'" },
        { "build --out @out --version x @source", 2, "--version takes a whole number of 1 or more, not 'x'" },
        { "build --out @out @missing", 2, "the source folder @missing does not exist" },
        { "build --out @out --key @absent.pem @source", 1, "the private key @absent.pem does not exist" },
        { "build --out @out --key @not-a-key.pem @source", 1, "@not-a-key.pem holds no private signing key" },
        { "build --out @out @other", 1, "source folder @other has no content.json" },
    };

    /// <summary>
    /// Mistakes in the command line, a missing source folder among them, expect code 2. A key that
    /// is absent or unusable and a source folder without a manifest expect 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_names_its_reason_and_writes_nothing(string args, int expectedCode, string reason)
    {
        // Exists but has no content.json, so the row that builds from it gets as far as looking
        // for the manifest.
        Directory.CreateDirectory(Path.Combine(_root, "other"));

        (int code, string output, string error) = Run(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));

        Assert.Equal(expectedCode, code);
        Assert.StartsWith("lumo-content: ", error);
        // The reason has to be on the first line; what may follow it is left open.
        Assert.Contains(InRoot(reason), error.Split('\n')[0]);
        Assert.Empty(output);
        // The rows that name a private key use k.pem and those that name an output folder mostly
        // use out, so these two files would show that work began before the refusal.
        Assert.False(File.Exists(Path.Combine(_root, "k.pem")));
        Assert.False(File.Exists(Path.Combine(_root, "out", ContentBuilder.CatalogFile)));
    }

    /// <summary>
    /// Three runs in order: the first creates the pair in a folder that does not exist yet, the
    /// second finds it and must keep it, and the third signs with it. Had the second replaced the
    /// files, its message would differ.
    /// </summary>
    [Fact]
    public void A_key_made_by_keygen_signs_a_built_catalog_that_its_public_half_verifies()
    {
        (int made, string madeOutput, _) = Run("keygen", "--private", "@keys/private.pem", "--public", "@keys/public.pem");
        (int kept, string keptOutput, _) = Run("keygen", "--if-missing", "--private", "@keys/private.pem", "--public", "@keys/public.pem");
        (int built, string builtOutput, string builtError) = Run("build", "--out", "@out", "--key", "@keys/private.pem", "@source");

        Assert.Equal((0, 0, 0), (made, kept, built));
        Assert.Equal(InRoot("lumo-content: wrote the private key @keys/private.pem (keep it to yourself) and its public key @keys/public.pem"), madeOutput.Trim());
        Assert.Equal(InRoot("lumo-content: kept the private key @keys/private.pem; its public key is in @keys/public.pem"), keptOutput.Trim());
        Assert.Contains("1 package(s)", builtOutput);
        Assert.Contains("version 1 (signed)", builtOutput);
        Assert.Empty(builtError);
        // Unix file modes cannot be read on Windows. Elsewhere the private key must be readable
        // and writable by its owner alone, mode 600.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_root, "keys", "private.pem")));
        }

        // Uses the key and files as written to disk, so it also shows that the tool's PEM output
        // can be read back and that the signature covers the catalog's exact bytes.
        using var publicKey = CatalogSignature.ImportPublicKey(File.ReadAllText(Path.Combine(_root, "keys", "public.pem")));
        Assert.True(CatalogSignature.Verify(
            publicKey,
            File.ReadAllBytes(Path.Combine(_root, "out", ContentBuilder.CatalogFile)),
            File.ReadAllBytes(Path.Combine(_root, "out", ContentBuilder.SignatureFile))));
    }

    private (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = ContentToolCommands.Run(args.Select(InRoot).ToArray(), output, error);
        return (code, output.ToString(), error.ToString());
    }

    private string InRoot(string text) => text.Replace("@", _root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
