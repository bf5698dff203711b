/*
 * Fills a board scene from the shared resource manager. Awake registers the mode with that manager
 * as its loader, and Start then builds the squares, reward card and owner colours, skipping each
 * target that is null. Picture makes the nodes, and PlaceSquare works out where a square goes and
 * stacks its pictures.
 */
using System.Numerics;
using Lumo.Engine.Media;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;

namespace Lumo.Samples.Tarvelle;

/// <summary>
/// The sample Tarvelle logic: registers the mode with the board resources as its loader, lays the 28 preloaded
/// squares around the board, shows the reward card and the owner colours, and plays the theme.
/// </summary>
public sealed class TarvelleSampleGame : Component
{
    /// <summary>
    /// Four sides of eight squares share their corners, so the count is 4 * (8 - 1) = 28. A change
    /// to PerSide must change this too.
    /// </summary>
    private const int Squares = 28;
    private const int PerSide = 8;
    private const float SquareSize = 80f;

    public RectTransform? board;
    public Image? rewardCard;
    public RectTransform? owners;
    public Text? status;

    protected override void Awake()
    {
        SampleMode.Register(LumoGameMode.Tarvelle, RoadResManager.getInstance());
    }

    protected override void Start()
    {
        RoadResManager resources = RoadResManager.getInstance();
        if (board is not null)
        {
            for (int i = 0; i < Squares; i++)
            {
                PlaceSquare(board.GameObject, i, resources.getResBean("land_" + i));
            }
        }

        if (rewardCard is not null)
        {
            rewardCard.Sprite = resources.getRewardCardSprite();
        }

        if (owners is not null && resources.getOwnColors() is { } colours)
        {
            for (int i = 0; i < colours.Length; i++)
            {
                // Steps of 56 units start at -112, so a row of five colours is centred: -112, -56,
                // 0, 56, 112.
                Picture(owners.GameObject, "owner_" + i, colours[i], new Vector2((i - 2) * 56f, 0f), new Vector2(40f, 40f));
            }
        }

        SampleMode.ShowRunning(status, GetType());
        Sound.Instance?.PlayBG("tarvelle_bgm");
    }

    /// <summary>Square 0 is the bottom-right corner; the squares run clockwise along the bottom, left, top and right edges.</summary>
    private static void PlaceSquare(GameObject parent, int index, RoadResBean bean)
    {
        // Each side owns seven squares, starting at its corner and leaving the next corner to the
        // next side. Index 9 gives side 1 and step 2; far is 280 and along is 280 - 160 = 120, so
        // the square sits at (-280, -120), on the left edge two above the bottom corner.
        int side = index / (PerSide - 1);
        int step = index % (PerSide - 1);
        float far = (PerSide - 1) * SquareSize / 2f;
        float along = far - (step * SquareSize);
        Vector2 position = side switch
        {
            0 => new Vector2(along, -far),
            1 => new Vector2(-far, -along),
            2 => new Vector2(-along, far),
            _ => new Vector2(far, along),
        };

        GameObject square = Picture(parent, "land_" + index, bean.getBg(), position, new Vector2(SquareSize - 4f, SquareSize - 4f));
        // The text and foreground are children of the square, so their offsets count from its
        // centre and they move with it.
        Picture(square, "txt", bean.getTxt(), new Vector2(0f, -22f), new Vector2(72f, 21f));
        if (bean.isSpecialBlock())
        {
            Picture(square, "fg", bean.getFg(), new Vector2(0f, 10f), new Vector2(40f, 40f));
        }
    }

    private static GameObject Picture(GameObject parent, string name, Sprite? sprite, Vector2 position, Vector2 size)
    {
        var node = new GameObject(name);
        node.SetParent(parent);
        node.AddComponent<RectTransform>().SetAnchoredRect(new Vector2(0.5f, 0.5f), position, size);
        Image image = node.AddComponent<Image>();
        image.Sprite = sprite;
        // These pictures are display only, so they must not catch pointer hits meant for something
        // else.
        image.RaycastTarget = false;
        return node;
    }
}
