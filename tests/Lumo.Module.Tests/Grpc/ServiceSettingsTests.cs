/*
 * Checks how service settings are loaded from a JSON file and overridden by environment variables,
 * and how a bad value is reported. Each test fills a temporary folder and an in-memory variable
 * table, then calls Load, which hands both to ServiceSettings.Load. Both must be filled before
 * that call. xUnit builds a new instance for each test case, so no folder or table is shared.
 */
using Lumo.GrpcTestServers;

namespace Lumo.Module.Tests.Grpc;

public sealed class ServiceSettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("lumo-settings-").FullName;
    /// <summary>
    /// Looked up in place of the real process environment; a name missing here gives null, which
    /// the loader treats as not set.
    /// </summary>
    private readonly Dictionary<string, string> _environment = [];

    public void Dispose()
    {
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Without_a_settings_file_the_defaults_hold_and_no_token_is_built_in()
    {
        ServiceSettings settings = Load();

        Assert.Equal("", settings.Token);
        Assert.Equal("", settings.TestRootCertificate);
        Assert.Equal("", settings.ProductionRootCertificate);
        // The pattern allows one colon only, so the address is a bare host and port with no
        // scheme; the host must contain "test".
        Assert.Matches(@"^[^:]*test[^:]*:31111$", settings.VeluneUrl);
        Assert.Matches(@"^[^:]+:10402$", settings.TarvelleUrl);
        Assert.DoesNotContain("test", settings.TarvelleUrl);
        Assert.Matches(@"^[^:]*test[^:]*:31211$", settings.SkarnetUrl);
        Assert.Matches(@"^ws://[^/]*test[^/]*/test-quellet2/ws$", settings.QuelletWebSocketUrl);
        // Both limits come to 16,777,216, one in pixels and one in bytes.
        Assert.Equal((4096 * 4096, 16 * 1024 * 1024), (settings.ImageMaxPixels, settings.ImageMaxDownloadBytes));
    }

    [Fact]
    public void The_file_sets_values_and_the_environment_overrides_them()
    {
        using TestAuthority root = TestAuthority.Create("Lumo settings root");
        File.WriteAllText(Path.Combine(_folder, "production.pem"), root.RootPem);
        // Token and target name also get a variable below, which wins; room and main user are set
        // only here and keep the file's values. The certificate is a bare file name, found beside
        // the settings file.
        Write("""
            {
              "windowWidth": 405,
              "grpcTargetNameOverride": "from-file",
              "grpcProductionRootCertificate": "production.pem",
              "localRoomId": "r-file",
              "localToken": "Bearer file-token",
              "localQuelletMainUserId": 7,
              "imageMaxPixels": 1000000
            }
            """);
        _environment["LUMO_IMAGE_MAX_DOWNLOAD_BYTES"] = "65536";
        _environment["LUMO_LOCAL_TOKEN"] = "Bearer env-token";
        _environment["LUMO_GRPC_TARGET_NAME_OVERRIDE"] = "from-env";
        _environment["LUMO_LOCAL_QUELLET_OTHER_USER_ID"] = "-3";

        ServiceSettings settings = Load();

        Assert.Equal("from-env", settings.TargetNameOverride);
        Assert.Equal(root.RootPem.Trim(), settings.ProductionRootCertificate);
        Assert.Equal("r-file", settings.RoomId);
        Assert.Equal("Bearer env-token", settings.Token);
        Assert.Equal(7, settings.QuelletMainUserId);
        Assert.Equal(-3, settings.QuelletOtherUserId);
        Assert.Equal((1000000, 65536), (settings.ImageMaxPixels, settings.ImageMaxDownloadBytes));
    }

    /// <summary>
    /// Each capital starts a new word: grpcTargetNameOverride becomes GRPC_TARGET_NAME_OVERRIDE
    /// behind the LUMO_ prefix.
    /// </summary>
    [Theory]
    [InlineData("grpcTargetNameOverride", "LUMO_GRPC_TARGET_NAME_OVERRIDE")]
    [InlineData("grpcTestRootCertificate", "LUMO_GRPC_TEST_ROOT_CERTIFICATE")]
    [InlineData("localQuelletWebScoketUrl", "LUMO_LOCAL_QUELLET_WEB_SCOKET_URL")]
    public void A_setting_is_overridden_by_its_upper_snake_case_variable(string key, string variable)
    {
        Assert.Equal(variable, ServiceSettings.VariableName(key));
    }

    /// <summary>
    /// The last row is cut-off JSON with no complete setting to name, so the message must describe
    /// the document instead.
    /// </summary>
    [Theory]
    [InlineData("""{ "grpcTestRootCertificate": "-----BEGIN CERTIFICATE-----\nnot base64\n-----END CERTIFICATE-----" }""", "grpcTestRootCertificate")]
    [InlineData("""{ "grpcProductionRootCertificate": "missing.pem" }""", "grpcProductionRootCertificate")]
    [InlineData("""{ "localQuelletMainUserId": "seven" }""", "localQuelletMainUserId")]
    [InlineData("""{ "localUid": { "nested": 1 } }""", "localUid")]
    [InlineData("""{ "imageMaxPixels": 0 }""", "imageMaxPixels")]
    [InlineData("""{ "imageMaxDownloadBytes": -1 }""", "imageMaxDownloadBytes")]
    [InlineData("""{ "grpc": """, "not a JSON object")]
    public void A_bad_setting_fails_the_load_with_an_error_naming_it(string json, string named)
    {
        Write(json);

        // Assert.Throws needs this exact type, so a raw JSON or file exception would fail the
        // test.
        InvalidDataException failure = Assert.Throws<InvalidDataException>(() => Load());

        Assert.Contains(named, failure.Message);
    }

    [Fact]
    public void A_bad_token_is_never_echoed_in_an_error()
    {
        // The user id is what fails here; the token beside it must stay out of the message.
        Write("""{ "localToken": "Bearer secret-value", "localQuelletOtherUserId": "x" }""");

        InvalidDataException failure = Assert.Throws<InvalidDataException>(() => Load());

        Assert.DoesNotContain("secret-value", failure.Message);
    }

    private void Write(string json)
    {
        File.WriteAllText(Path.Combine(_folder, ServiceSettings.FileName), json);
    }

    private ServiceSettings Load()
    {
        return ServiceSettings.Load(Path.Combine(_folder, ServiceSettings.FileName), name => _environment.GetValueOrDefault(name));
    }
}
