/*
 * Feeds image, sound, font and text bytes to the engine's decoders and checks the assets that come
 * out, with no player started. MediaFixtures builds the images and WAV containers in memory, while
 * the Pcm16, Pcm32 and Float32 helpers lay out the raw samples that go inside the containers. The
 * Ogg and alias-map tests need real files, so they work in a temporary folder that a finally block
 * deletes even when an assertion fails. Undecodable bytes are expected to raise
 * InvalidDataException, except through Texture2D.LoadImage, which reports them by returning false.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Lumo.Engine.Media;
using SkiaSharp;

namespace Lumo.Engine.Tests.Media;

public sealed class MediaDecodingTests
{
    /// <summary>
    /// Rows pair the asset type to ask for with bytes it must reject. The sound rows begin with a
    /// plausible signature, so recognising the first bytes is not enough: the RIFF row, for
    /// instance, ends right after the name of its fmt chunk.
    /// </summary>
    public static TheoryData<Type, byte[]> UndecodableBytes => new()
    {
        { typeof(Texture2D), [1, 2, 3, 4, 5, 6, 7, 8] },
        { typeof(Texture2D), [] },
        { typeof(AudioClip), "RIFF\0\0\0\0WAVEfmt "u8.ToArray() },
        { typeof(AudioClip), "OggS not really vorbis"u8.ToArray() },
        { typeof(AudioClip), "ID3 mp3 is not taken"u8.ToArray() },
        { typeof(Font), "not a font at all"u8.ToArray() },
    };

    [Fact]
    public void A_png_decodes_to_its_size_and_texels()
    {
        byte[] png = MediaFixtures.Png(3, 2, (x, y) => x == 2 && y == 1 ? new SKColor(10, 20, 30, 128) : SKColors.Red);

        Texture2D texture = Texture2D.Decode("icon", png);

        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(Color.Red, texture.GetPixel(0, 0));
        // The odd texel sits in the last column of the second row, so a decoder that flipped the
        // rows would return opaque red here.
        Color translucent = texture.GetPixel(2, 1);
        Assert.Equal(128 / 255f, translucent.A, 2);
        // One decimal leaves room for rounding when colour is stored multiplied by alpha, yet
        // still catches swapped channels: blue 30/255 rounds to 0.1, while red 10/255 rounds to
        // 0.0.
        Assert.Equal(30 / 255f, translucent.B, 1);
    }

    [Fact]
    public void A_jpeg_decodes_to_its_size_and_approximate_colours()
    {
        byte[] jpeg = MediaFixtures.Jpeg(16, 8, (x, _) => x < 8 ? new SKColor(0, 0, 255) : new SKColor(255, 255, 0));

        Texture2D texture = Texture2D.Decode("photo", jpeg);

        Assert.Equal((16, 8), (texture.Width, texture.Height));
        // JPEG is lossy, so the channels are held to loose bounds and sampled at x = 2 and x = 13,
        // well away from the colour edge at x = 8.
        Assert.True(texture.GetPixel(2, 4).B > 0.8f && texture.GetPixel(2, 4).R < 0.2f);
        Assert.True(texture.GetPixel(13, 4).R > 0.8f && texture.GetPixel(13, 4).B < 0.2f);
    }

    [Fact]
    public void Loading_bad_bytes_into_a_texture_keeps_its_old_contents()
    {
        var texture = new Texture2D(4, 4);

        Assert.False(texture.LoadImage([0, 1, 2]));
        Assert.Equal((4, 4), (texture.Width, texture.Height));
        Assert.Equal(Color.White, texture.GetPixel(3, 3));
        // The same texture must still accept a good image after the failed load, and takes on that
        // image's size.
        Assert.True(texture.LoadImage(MediaFixtures.Png(2, 5, (_, _) => SKColors.Blue)));
        Assert.Equal((2, 5), (texture.Width, texture.Height));
    }

    [Theory]
    [MemberData(nameof(UndecodableBytes))]
    public void Undecodable_bytes_throw_an_invalid_data_error_naming_the_asset(Type type, byte[] bytes)
    {
        var error = Assert.Throws<InvalidDataException>(() => AssetDecoder.Decode(type, "broken/item", bytes));

        Assert.Contains("\"broken/item\"", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_image_of_more_pixels_than_the_limit_is_refused_and_one_at_the_limit_decodes()
    {
        byte[] png = MediaFixtures.Png(3, 2, (_, _) => SKColors.Red);

        // The image has 3 x 2 = 6 pixels, so a limit of 5 refuses it and a limit of 6 does not:
        // the limit is inclusive.
        var error = Assert.Throws<InvalidDataException>(() => Texture2D.Decode("wide", png, maxPixels: 5));
        Assert.Equal("Texture \"wide\" could not be decoded: its header claims 3x2 pixels, more than the 5 allowed", error.Message);
        Texture2D atLimit = Texture2D.Decode("wide", png, maxPixels: 6);
        Assert.Equal((3, 2), (atLimit.Width, atLimit.Height));
    }

    /// <summary>
    /// Columns are the format tag, bits per sample, raw little-endian data and expected floats.
    /// Eight-bit samples are unsigned around 128, so 255 gives (255 - 128) / 128 = 127/128. Wider
    /// integers are signed and divided by half their range: the 24-bit bytes 00 00 40 read as
    /// 0x400000, and 4194304 / 8388608 = 0.5. Float samples pass through unchanged.
    /// </summary>
    public static TheoryData<ushort, int, byte[], float[]> WavSamples => new()
    {
        { 1, 8, [0, 128, 255], [-1f, 0f, 127 / 128f] },
        { 1, 16, Pcm16(-32768, 0, 16384), [-1f, 0f, 0.5f] },
        { 1, 24, [0x00, 0x00, 0x80, 0x00, 0x00, 0x40], [-1f, 0.5f] },
        { 1, 32, Pcm32(int.MinValue, 1 << 30), [-1f, 0.5f] },
        { 3, 32, Float32(0.25f, -0.75f), [0.25f, -0.75f] },
    };

    [Theory]
    [MemberData(nameof(WavSamples))]
    public void Wav_samples_of_every_supported_width_decode_to_floats(ushort format, int bits, byte[] data, float[] expected)
    {
        // The extra chunk lies between the format and the data, so a decoder that expects samples
        // at a fixed offset fails here.
        AudioClip clip = AudioClip.FromBytes("beep", MediaFixtures.Wav(format, 1, 8000, bits, data, extraChunk: true));

        Assert.Equal(expected.Length, clip.Samples);
        Assert.Equal((1, 8000), (clip.Channels, clip.Frequency));
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], clip.Data[i], 4);
        }
    }

    [Fact]
    public void A_stereo_wav_reports_frames_and_its_length_in_seconds()
    {
        AudioClip clip = AudioClip.FromBytes("stereo", MediaFixtures.Wav(1, 2, 4000, 16, Pcm16(new short[4000 * 2])));

        // A sample here is a frame across the channels: 8000 shorts over 2 channels make 4000
        // frames, which last one second at 4000 Hz. Counting single values would give two seconds.
        Assert.Equal(4000, clip.Samples);
        Assert.Equal(1f, clip.Length, 4);
    }

    [Fact]
    public void A_wav_in_an_unsupported_sample_format_is_refused()
    {
        // The container itself is well formed, so the refusal has to come from format tag 2 with
        // 4-bit samples.
        byte[] adpcm = MediaFixtures.Wav(2, 1, 8000, 4, [0, 0, 0, 0]);

        var error = Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("adpcm", adpcm));
        Assert.Contains("not supported", error.Message, StringComparison.Ordinal);
    }

    [OggEncoderFact]
    public void An_ogg_vorbis_file_decodes_to_its_channels_rate_and_length()
    {
        string folder = Directory.CreateTempSubdirectory("lumo-ogg-").FullName;
        try
        {
            string wav = Path.Combine(folder, "tone.wav");
            // Integer division gives both channels of a frame the same value: i = 4 and i = 5 both
            // use sin(0.2). The 22050 frames last one second, and the peak of 12000 / 32768, about
            // 0.37, leaves a margin over the 0.2 checked below.
            short[] tone = Enumerable.Range(0, 22050 * 2).Select(i => (short)(Math.Sin(i / 2 * 0.1) * 12000)).ToArray();
            File.WriteAllBytes(wav, MediaFixtures.Wav(1, 2, 22050, 16, Pcm16(tone)));
            string ogg = Path.Combine(folder, "tone.ogg");
            using (Process encoder = Process.Start(new ProcessStartInfo("oggenc", ["-Q", "-o", ogg, wav]) { RedirectStandardError = true })!)
            {
                // The encoder must have finished before its output file is read.
                encoder.WaitForExit();
                Assert.Equal(0, encoder.ExitCode);
            }

            AudioClip clip = AudioClip.FromBytes("tone", File.ReadAllBytes(ogg));

            Assert.Equal((2, 22050), (clip.Channels, clip.Frequency));
            Assert.Equal(1f, clip.Length, 1);
            Assert.True(clip.Data.Max() > 0.2f, "the decoded tone is silent");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_engine_ships_its_built_in_font_with_chinese_and_latin_glyphs()
    {
        // A resource path carries no file extension. The cast leaves null if nothing, or something
        // other than a font, is loaded.
        var font = AssetFiles.Load(typeof(Font), Path.Combine(AppContext.BaseDirectory, "Resources"), "Font/builtin") as Font;

        Assert.NotNull(font);
        Assert.True(font.HasGlyphs("准备開始遊戲 离线 第十二回合 ID：0123456789 …人气"));
    }

    /// <summary>
    /// The last argument is the expected text, null when no asset is found, or "refused" when the
    /// map must raise InvalidDataException. An empty file list and a map that is JSON null both
    /// mean not found, whereas a null list, a non-string entry, a top-level array or trailing
    /// content is malformed.
    /// </summary>
    [Theory]
    [InlineData("{\"Text/table\": [\"files/table.txt\"]}", false, "准备")]
    [InlineData("{\"Text/table\": [\"files/table.txt\"]}", true, "准备")]
    [InlineData("{\"Text/other\": [\"files/table.txt\"], \"Text/table\": []}", false, null)]
    [InlineData("null", false, null)]
    [InlineData("{\"Text/table\": null}", false, "refused")]
    [InlineData("{\"Text/table\": [\"files/table.txt\", 3]}", false, "refused")]
    [InlineData("[\"files/table.txt\"]", false, "refused")]
    [InlineData("{\"Text/table\": [\"files/table.txt\"]} {}", false, "refused")]
    public void A_resource_alias_map_names_the_files_of_a_path_and_a_malformed_one_is_refused(string map, bool byteOrderMark, string? text)
    {
        string root = Directory.CreateTempSubdirectory("lumo-aliases-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "files"));
            // The file lies outside Text, so only the alias map can lead from Text/table to it.
            File.WriteAllText(Path.Combine(root, "files", "table.txt"), "准备");
            // The encoding's flag decides whether the map starts with a byte order mark, which
            // must make no difference to the result.
            File.WriteAllText(Path.Combine(root, AssetFiles.AliasFileName), map, new System.Text.UTF8Encoding(byteOrderMark));

            if (text == "refused")
            {
                Assert.Throws<InvalidDataException>(() => AssetFiles.Load(typeof(TextAsset), root, "Text/table"));
            }
            else
            {
                Assert.Equal(text, (AssetFiles.Load(typeof(TextAsset), root, "Text/table") as TextAsset)?.Text);
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void An_atlas_finds_its_sprites_by_name_and_a_sprite_must_lie_inside_its_texture()
    {
        var texture = new Texture2D(64, 32);
        Sprite left = Sprite.Create("left", texture, new RectF(0, 0, 32, 32), new System.Numerics.Vector2(0.5f, 0.5f));
        Sprite right = Sprite.Create("right", texture, new RectF(32, 0, 32, 32), new System.Numerics.Vector2(0.5f, 0.5f));
        var atlas = new SpriteAtlas("board", [left, right]);

        Assert.Same(right, atlas.GetSprite("right"));
        Assert.Null(atlas.GetSprite("middle"));
        Assert.Equal(2, atlas.SpriteCount);
        // This rectangle would end at x = 40 + 32 = 72, past the texture's width of 64.
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create("wide", texture, new RectF(40, 0, 32, 32), System.Numerics.Vector2.Zero));
    }

    [Fact]
    public void A_text_asset_reads_utf8_without_its_byte_order_mark()
    {
        var asset = new TextAsset("table", [0xEF, 0xBB, 0xBF, .. "准备=準備"u8]);

        Assert.Equal("准备=準備", asset.Text);
        // Bytes keeps the three-byte mark that Text drops. The text itself takes 13 bytes: four
        // characters of three bytes and a one-byte equals sign.
        Assert.Equal(3 + 13, asset.Bytes.Length);
    }

    /// <summary>
    /// Writes two bytes per sample, low byte first as WAV requires, whatever the machine's own byte
    /// order.
    /// </summary>
    private static byte[] Pcm16(params short[] samples)
    {
        byte[] bytes = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), samples[i]);
        }

        return bytes;
    }

    private static byte[] Pcm32(params int[] samples) => samples.SelectMany(BitConverter.GetBytes).ToArray();

    private static byte[] Float32(params float[] samples) => samples.SelectMany(BitConverter.GetBytes).ToArray();
}
