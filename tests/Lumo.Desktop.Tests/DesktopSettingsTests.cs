/*
 * Checks how DesktopSettings treats a settings file that exists twice: the one a user edits and
 * the copy the build puts beside the program. WriteCopyAndSource lays such a pair under a
 * temporary folder, and the tests load the copy while passing the edited path as third argument,
 * then look at which path comes back in errors and in FilePath. The environment passed in is
 * empty, so no value is overridden from there.
 */
namespace Lumo.Desktop.Tests;

public sealed class DesktopSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each theory row, so the rows never share a folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("lumo-desktop-settings-").FullName;

    public void Dispose()
    {
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData("""{ "imageMaxPixels": 0 }""", "imageMaxPixels")]
    [InlineData("""{ "imageMaxDownloadBytes": "sixteen" }""", "imageMaxDownloadBytes")]
    [InlineData("""{ "windowWidth": "wide" }""", "windowWidth")]
    [InlineData("""{ "grpcTestRootCertificate": "roots/missing.pem" }""", "src/roots/missing.pem")]
    [InlineData("""{ "windowWidth": 405, """, "not a JSON object")]
    public void A_bad_settings_file_is_reported_under_the_file_the_user_edits_not_the_build_copy(string json, string named)
    {
        (string copy, string edited) = WriteCopyAndSource(json);

        InvalidDataException failure = Assert.Throws<InvalidDataException>(() => DesktopSettings.Load(copy, new Dictionary<string, string?>(), edited));

        // Cutting the file name leaves the folder ending in src/, which fits every row: the
        // certificate row's message names src/roots/missing.pem, not the settings file.
        Assert.Contains(edited.Replace("lumo.settings.json", string.Empty, StringComparison.Ordinal), failure.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(copy, failure.Message, StringComparison.Ordinal);
        Assert.Contains(named, failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Keys_that_are_no_setting_are_listed_and_the_shipped_file_holds_none()
    {
        (string copy, string edited) = WriteCopyAndSource("""{ "windowWidth": 405, "windowWidht": 500, "imageMaxPixels": 100, "imageMaxPixel": 3 }""");

        DesktopSettings settings = DesktopSettings.Load(copy, new Dictionary<string, string?>(), edited);
        DesktopSettings shipped = DesktopSettings.Load(Path.Combine(AppContext.BaseDirectory, DesktopSettings.FileName), new Dictionary<string, string?>());

        // The expected order is the order in the file; the two correctly spelt keys are not
        // listed.
        Assert.Equal(["windowWidht", "imageMaxPixel"], settings.UnknownKeys);
        Assert.Equal(edited, settings.FilePath);
        Assert.Empty(shipped.UnknownKeys);
    }

    [Fact]
    public void The_program_knows_the_source_file_its_settings_were_copied_from_while_the_copy_is_unchanged()
    {
        string copy = Path.Combine(AppContext.BaseDirectory, DesktopSettings.FileName);
        string changed = Path.Combine(_folder, DesktopSettings.FileName);
        // One trailing space leaves the JSON equivalent but the text different, so even a change
        // that alters no setting must give null below.
        File.WriteAllText(changed, File.ReadAllText(copy) + " ");

        string? edited = DesktopSettings.EditedFile(copy);

        Assert.NotNull(edited);
        Assert.EndsWith(Path.Combine("src", "Desktop", DesktopSettings.FileName), edited, StringComparison.Ordinal);
        Assert.Null(DesktopSettings.EditedFile(changed));
    }

    /// <summary>The file the user edits under src/ and the build's copy of it under bin/, the same bytes.</summary>
    private (string Copy, string Edited) WriteCopyAndSource(string json)
    {
        string edited = Path.Combine(_folder, "src", DesktopSettings.FileName);
        string copy = Path.Combine(_folder, "bin", DesktopSettings.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(edited)!);
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        File.WriteAllText(edited, json);
        // File.Copy throws if the target exists, so a test can call this only once.
        File.Copy(edited, copy);
        return (copy, edited);
    }
}
