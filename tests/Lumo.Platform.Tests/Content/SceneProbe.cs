using System.Diagnostics.CodeAnalysis;
using Lumo.Engine.Media;
using Lumo.Engine.Scenes;
using Lumo.Platform.Content;

namespace Lumo.Platform.Tests.Content;

/// <summary>A component for scene documents to fill: one member of each kind a document can set.</summary>
public sealed class SceneProbe : Component
{
    public string? Label;
    public int Count;
    public Sprite? Icon;
    public Sprite? Picked;
    public TextAsset? Text;
    public GameObject? Other;
    public SceneProbe? Peer;
    public AssetReference? Reference;
    [SuppressMessage("Style", "IDE0044", Justification = "Scene documents set this field.")]
    private float _hidden = -1f;

    public bool Woke { get; private set; }

    public float Hidden => _hidden;

    public LoadSceneMode Mode { get; set; }

    protected override void Awake()
    {
        Woke = true;
    }
}
