/*
 * Checks the built bars as they appear on a 750 by 1334 screen: their sprites, their edges and the
 * pixels of the mute icon. The constructor starts a player with a real Skia renderer, then builds
 * a camera, a canvas, the route and the bars. Tests change the bars by sending JSON through the
 * route, and must step the player before reading pixels, because only a step draws the new state.
 */
using System.Numerics;
using Lumo.Engine.Media;
using Lumo.Engine.Rendering;
using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;
using Newtonsoft.Json;
using Zorvik;

namespace Lumo.Module.Tests.launchers.skarnet;

public sealed class SkarnetBarsLayoutTests : IDisposable
{
    private const int ScreenWidth = 750;
    private const int ScreenHeight = 1334;

    /// <summary>
    /// The test owns the renderer and only lends it to the player, so Dispose ends the player first
    /// and the renderer after it.
    /// </summary>
    private readonly SkiaRenderer _renderer = new();
    private readonly Player _player;
    private readonly SkarnetBars _bars;
    private readonly Route _route;

    public SkarnetBarsLayoutTests()
    {
        _player = Player.Start(new PlayerOptions
        {
            FixedDeltaTime = 1f / 60f,
            Quiet = true,
            Renderer = _renderer,
            ScreenWidth = ScreenWidth,
            ScreenHeight = ScreenHeight,
        });
        new GameObject("Camera").AddComponent<Camera>();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        _route = new GameObject("Route").AddComponent<Route>();
        _bars = SkarnetBarsLayout.Build(canvas);
    }

    private static readonly string[] s_spritePaths =
    [
        "SkarnetLocal/skarnet_nav_mute",
        "SkarnetLocal/skarnet_nav_mute_s",
        "SkarnetLocal/skarnet_bottom_mac",
        "SkarnetLocal/skarnet_bottom_mac_close",
        "SkarnetLocal/skarnet_bottom_mac_down",
        "SkarnetLocal/skarnet_bottom_mac_up",
    ];

    public static TheoryData<string> SpritePaths => new(s_spritePaths);

    public void Dispose()
    {
        _player.Dispose();
        _renderer.Dispose();
    }

    [Theory]
    [MemberData(nameof(SpritePaths))]
    public void Every_bar_sprite_is_a_built_in_resource(string path)
    {
        Sprite? sprite = Resources.Load<Sprite>(path);

        Assert.NotNull(sprite);
        // The sprite must carry the last part of its path as its name:
        // "SkarnetLocal/skarnet_nav_mute" gives "skarnet_nav_mute".
        Assert.Equal(path["SkarnetLocal/".Length..], sprite.Name);
        Assert.True(sprite.Texture.Width >= 32 && sprite.Texture.Width == sprite.Texture.Height);
    }

    [Fact]
    public void The_bars_sprites_are_six_different_pictures()
    {
        var pictures = s_spritePaths.Select(path => Resources.Load<Sprite>(path)!.Texture).ToList();
        // Sixteen texels along the diagonal stand for each picture, joined into one string. In a
        // picture 96 texels wide they lie at 0, 6, 12 and so on up to 90. Two sprites sharing one
        // picture would give equal strings and a count below 6.
        var texelsOfEach = pictures.Select(t => string.Concat(Enumerable.Range(0, 16).Select(i => t.GetPixel(i * t.Width / 16, i * t.Height / 16)))).ToList();

        Assert.Equal(6, texelsOfEach.Distinct().Count());
    }

    [Fact]
    public void The_top_bar_runs_along_the_top_edge_and_the_bottom_bar_along_the_bottom_edge()
    {
        RectF top = _bars.Nav.GetComponent<RectTransform>()!.GetScreenRect();
        RectF bottom = _bars.BottomBar.GetComponent<RectTransform>()!.GetScreenRect();

        Assert.Equal(new RectF(0f, 0f, ScreenWidth, SkarnetBarsLayout.TopBarHeight), top);
        // Screen rectangles count y from the top, so the bottom bar starts at the screen height
        // less its own height.
        Assert.Equal(new RectF(0f, ScreenHeight - SkarnetBarsLayout.BottomBarHeight, ScreenWidth, SkarnetBarsLayout.BottomBarHeight), bottom);
        Assert.False(_bars.Nav.readPoint!.ActiveSelf);
        Assert.False(_bars.Nav.roundBg!.ActiveSelf);
        Assert.Same(_bars.Nav.msgBtn!.GameObject, _bars.Nav.readPoint.Parent);
        Assert.Same(_bars.Nav.roundBg, _bars.Nav.roundText!.GameObject.Parent);
        Assert.NotNull(_bars.Nav.onlineLB!.GetComponent<Button>());
        Assert.NotNull(_bars.Nav.roomNameLB!.GetComponent<Button>());
    }

    [Fact]
    public void The_mute_icon_drawn_on_screen_follows_the_host()
    {
        SendRoom(new { isMute = "1", navMargin = "40" });
        _player.Step();
        RectF mute = _bars.Nav.muteBtn!.RectTransform.GetScreenRect();

        // The red cross of the muted icon sits right of the speaker, at 73 % of the icon's width, mid-height.
        var cross = new Vector2(mute.X + (mute.Width * 70f / 96f), mute.Y + (mute.Height / 2f));
        Color muted = _renderer.GetPixel((int)cross.X, (int)cross.Y);
        // Only isMute is sent, so the margin of 40 stays in force and the icon does not move; the
        // same pixel can be read again.
        SendRoom(new { isMute = "0" });
        _player.Step();
        Color unmuted = _renderer.GetPixel((int)cross.X, (int)cross.Y);

        // The icon is centred in the bar and its top lies 32 above that centre; the whole bar is
        // shifted down by the margin of 40.
        Assert.Equal(40f + (SkarnetBarsLayout.TopBarHeight / 2f) - 32f, mute.Y);
        Assert.True(muted.R > 0.8f && muted.G < 0.5f && muted.B < 0.5f, "muted: " + muted);
        // The background behind the icon is not fixed here, so the test only rules out the red of
        // the cross.
        Assert.False(unmuted.R > 0.8f && unmuted.G < 0.5f, "unmuted: " + unmuted);
    }

    private void SendRoom(object payload)
    {
        _route.receiveMessages(JsonConvert.SerializeObject(new { type = 1, gameType = 2, jsonRus = payload }));
    }
}
