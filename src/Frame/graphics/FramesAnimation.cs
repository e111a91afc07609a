using Base;
using Kiln;
using Kiln.UI;

namespace Frame;

/// <summary>
/// Plays a flip-book of already loaded pictures on the UI image of its object: one picture at a time, stepping
/// on the engine frames that are whole multiples of 30 / <see cref="Framerate"/> (every third frame at the
/// default 20), looping or stopping at the end of a pass, optionally through a sequence of clips.
/// </summary>
public sealed class FramesAnimation : Behaviour
{
    public enum anim_status
    {
        unstart = 0,
        running = 1,
        pause = 2,
        stop = 3,
    }

    public bool isAutoPlay;
    public float Framerate = 20f;
    public List<Sprite> image_list = new();
    public List<List<Sprite>> Sequence = new();
    public int SequenceID = -1;
    public bool loop = true;
    public anim_status status = anim_status.unstart;
    public Action? onComplete;
    public Action? EndEvent;
    public Action? CircleEvent;
    public Action? Change_event;
    public int currentFrameIndex;

    /// <summary>The UI image of this object, looked up at each use.</summary>
    public Image? image => SceneObject.GetComponent<Image>();

    public override void OnEnable()
    {
        if (isAutoPlay) AnimPlay(loop, 0);
    }

    public void AnimPlay(bool _loop, int frame)
    {
        Show(First(image_list));
        currentFrameIndex = frame;
        loop = _loop;
        status = anim_status.running;
    }

    public void AnimPlay(List<Sprite> _list, bool _loop, int frame)
    {
        ClearSequence();
        SequenceID = 0;
        image_list.AddRange(_list);
        Show(First(image_list));
        currentFrameIndex = frame;
        loop = _loop;
        status = anim_status.running;
    }

    public void AnimPlaySequence(List<List<Sprite>> _sequence)
    {
        ClearSequence();
        SequenceID = 0;
        currentFrameIndex = 0;
        Sequence.AddRange(_sequence);
        if (Sequence.Count == 0) throw new ArgumentException("the sequence has no clips", nameof(_sequence));
        image_list.AddRange(Sequence[0]);
        Show(First(image_list));
        loop = true;
        status = anim_status.running;
    }

    public void AnimPause() => status = anim_status.pause;

    public void AnimContinue() => status = anim_status.running;

    public void AnimReplay() => currentFrameIndex = 0;

    public void AnimStop()
    {
        status = anim_status.stop;
        currentFrameIndex = image_list.Count - 1;
        EndEvent?.Invoke();
    }

    public void ClearSequence()
    {
        status = anim_status.stop;
        image_list.Clear();
        Sequence.Clear();
    }

    /// <summary>
    /// Replaces the clip at the next end of a pass; with <paramref name="Immediately"/> also at once, and the
    /// replacement then stays set, so it is repeated at every end of a pass.
    /// </summary>
    public void ChangeClip(List<Sprite> new_list, bool Immediately)
    {
        void Copy()
        {
            image_list.Clear();
            image_list.AddRange(new_list);
        }
        if (Immediately)
        {
            Change_event = Copy;
            Copy();
        }
        else
        {
            Change_event = () =>
            {
                Copy();
                Change_event = null;
            };
        }
    }

    public void OnComplete(Action _event) => onComplete = _event;

    public void SetEndEvent(Action _event) => EndEvent = _event;

    public void SetCircleEvent(Action _event) => CircleEvent = _event;

    public override void Update()
    {
        if (status != anim_status.running) return;
        if ((float)Time.FrameCount % (30f / Framerate) == 0f) currentFrameIndex++;
        if (currentFrameIndex >= image_list.Count && image_list.Count > 0) EndOfPass();
        if (image_list.Count == 0)
        {
            Debug.LogError("动画序列帧为空！");
            return;
        }
        Show(image_list[Math.Min(currentFrameIndex, image_list.Count - 1)]);
    }

    private void EndOfPass()
    {
        if (SequenceID != -1 && SequenceID < Sequence.Count - 1)
        {
            SequenceID++;
            image_list.Clear();
            image_list.AddRange(Sequence[SequenceID]);
        }
        else SequenceID = -1;
        currentFrameIndex = 0;
        CircleEvent?.Invoke();
        if (onComplete != null)
        {
            Action done = onComplete;
            onComplete = null;
            UtilTool.SafeExecute(done);
        }
        Change_event?.Invoke();
        if (!loop && SequenceID == -1) AnimStop();
    }

    /// <summary>The play operations show the first picture at once: a clip needs one.</summary>
    private static Sprite First(List<Sprite> rClip)
        => rClip.Count > 0 ? rClip[0] : throw new ArgumentException("the clip has no pictures to play");

    private void Show(Sprite rSprite)
    {
        Image? img = image;
        if (img == null) return;
        img.Sprite = rSprite;
        img.SetNativeSize();
    }
}
