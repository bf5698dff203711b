using System.Diagnostics.CodeAnalysis;
using Lumo.Engine.Media;
using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;

/// <summary>
/// Plays <see cref="SpriteFrames"/> on the image widget of its own object at <see cref="FPS"/> frames per second,
/// forward or backward, once or looping.
/// </summary>
/// <remarks>
/// A stop at an end leaves the current frame one step beyond that end, so resuming in the same direction ends
/// again at the next step, while turning round shows the frame at that end.
/// </remarks>
public class SequenceAnimationPlayer : Component
{
    private Image? imageComponent;
    private int mCurFrame;
    private float mDelta;

    public bool IsPlaying;

    /// <summary>Called each time the sequence runs past an end, before a stop or a wrap.</summary>
    public Action? AnimationEnd;

    public float FPS = 5f;

    [SuppressMessage("Style", "IDE0044", Justification = "Scene documents set this field.")]
    private bool AutoPlay = true;

    public bool Foward = true;

    public bool Loop;

    public List<Sprite> SpriteFrames = [];

    public int FrameCount => SpriteFrames?.Count ?? 0;

    public void Play()
    {
        IsPlaying = true;
        Foward = true;
    }

    public void PlayReverse()
    {
        IsPlaying = true;
        Foward = false;
    }

    public void Pause()
    {
        IsPlaying = false;
    }

    public void Resume()
    {
        IsPlaying = true;
    }

    public void Stop()
    {
        mCurFrame = 0;
        ShowFrame(0);
        IsPlaying = false;
    }

    public void ReStart()
    {
        mCurFrame = 0;
        ShowFrame(0);
        IsPlaying = true;
        Foward = true;
    }

    /// <summary>Replaces the image widget's colour.</summary>
    public void AdditivelyColor(Color color)
    {
        if (IsAlive(imageComponent))
        {
            imageComponent!.Color = color;
        }
    }

    protected override void Awake()
    {
        imageComponent = GetComponent<Image>();
    }

    protected override void Start()
    {
        IsPlaying = AutoPlay;
        if (AutoPlay)
        {
            Foward = true;
        }
    }

    protected override void Update()
    {
        int count = FrameCount;
        if (!IsPlaying || count <= 0)
        {
            return;
        }

        mDelta += Time.DeltaTime;
        if (!(mDelta > 1f / FPS))
        {
            return;
        }

        mDelta = 0f;
        int next = mCurFrame + (Foward ? 1 : -1);
        if (Foward && next >= count)
        {
            // One step beyond the end, however often it is resumed, so that turning round shows the last frame. The
            // step is taken before the end is announced, so a stop or restart from the callback keeps its frame.
            mCurFrame = count;
            AnimationEnd?.Invoke();
            if (Loop)
            {
                mCurFrame = 0;
                ShowFrame(mCurFrame);
            }
            else
            {
                IsPlaying = false;
            }

            return;
        }

        if (!Foward && next < 0)
        {
            mCurFrame = -1;
            AnimationEnd?.Invoke();
            if (Loop)
            {
                mCurFrame = count - 1;
                ShowFrame(mCurFrame);
            }
            else
            {
                IsPlaying = false;
            }

            return;
        }

        // The frames may have been replaced by fewer since the last step.
        mCurFrame = Math.Clamp(next, 0, count - 1);
        ShowFrame(mCurFrame);
    }

    private void ShowFrame(int index)
    {
        if (index < FrameCount && IsAlive(imageComponent))
        {
            imageComponent!.Sprite = SpriteFrames[index];
        }
    }
}
