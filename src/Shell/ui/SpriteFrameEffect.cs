using Tavremond.Engine;
using Tavremond.Engine.Rendering;

/// <summary>
/// The frame-swapping machine shared by <see cref="UIEffect"/> and <see cref="MySpriteEffect"/>: a main
/// sequence run forwards or backwards, once or looping, at <see cref="FPS"/>, and a one-shot death sequence
/// that advances only in frames where the main one does not play. At most one step per engine frame; the
/// time beyond a step is dropped.
/// </summary>
public abstract class SpriteFrameEffect : Behaviour
{
    public int mCurFrame;
    public float mDelta;
    public float FPS = 5;
    public List<Sprite> SpriteFrames = new();
    public bool IsPlaying;
    public bool Foward = true;
    public bool Loop;
    public float DeathFPS = 5;
    public List<Sprite> DeathSpriteFrames = new();
    public bool IsDeathPlaying;
    public int mDeathCurFrame;
    public float mDeathDelta;

    public int FrameCount => SpriteFrames.Count;

    public int DeathFrameCount => DeathSpriteFrames.Count;

    /// <summary>Puts a sprite on the renderer this effect drives.</summary>
    protected abstract void Show(Sprite sprite);

    public void Init(bool isLoop) => Loop = isLoop;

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

    public void Pause() => IsPlaying = false;

    public void Resume() => IsPlaying = true;

    public void Stop()
    {
        mCurFrame = 0;
        SetSprite(0);
        IsPlaying = false;
    }

    public void Rewind()
    {
        mCurFrame = 0;
        SetSprite(0);
        IsPlaying = true;
        Foward = true;
    }

    public void PlayDeath() => IsDeathPlaying = true;

    public void SetSprite(int idx) => Show(SpriteFrames[idx]);

    protected override void OnFrame()
    {
        float dt = World.Clock.DeltaTime;
        if (IsPlaying && FrameCount >= 1)
        {
            mDelta += dt;
            if (mDelta <= 1f / FPS)
                return;
            mCurFrame += Foward ? 1 : -1;
            mDelta = 0;
            if (mCurFrame >= FrameCount)
            {
                if (Loop)
                {
                    mCurFrame = 0;
                    SetSprite(0);
                }
                else
                {
                    IsPlaying = false;
                }
            }
            else if (mCurFrame < 0)
            {
                if (Loop)
                {
                    mCurFrame = FrameCount - 1;
                    SetSprite(mCurFrame);
                }
                else
                {
                    IsPlaying = false;
                }
            }
            else
            {
                SetSprite(mCurFrame);
            }
        }
        else if (IsDeathPlaying && DeathFrameCount >= 1)
        {
            mDeathDelta += dt;
            if (mDeathDelta <= 1f / DeathFPS)
                return;
            mDeathCurFrame += 1;
            mDeathDelta = 0;
            if (mDeathCurFrame < DeathFrameCount)
                Show(DeathSpriteFrames[mDeathCurFrame]);
            else
                IsDeathPlaying = false;
        }
    }
}
