using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// The speaker's double play, one step a frame: the question sound plays with the speaker moving, the speaker
/// keeps moving for 1 s after the sound ends and stands still for 1 s, the sound plays again, and after it the
/// speaker is idle and may be tapped. The state lives in the caller's own fields (tests and other code read
/// them there), passed in by reference.
/// </summary>
public static class SpeakerDoublePlay
{
    /// <param name="stage">0 idle, 1 start, 2 first play and pause, 3 replay.</param>
    /// <param name="wait">Seconds counted in stage 2.</param>
    /// <param name="tappable">Set once the double play has completed.</param>
    /// <param name="controller">The speaker's animator controller while the sound plays.</param>
    /// <param name="idleSprite">The speaker's picture once the double play is over.</param>
    public static void Step(ref int stage, ref float wait, ref bool tappable, AudioSource? sound, GameObject? speaker,
        string controller, string idleSprite)
    {
        var animator = speaker?.GetComponent<Animator>();
        switch (stage)
        {
            case 1:
                animator?.SetController(controller);
                sound?.Play();
                stage = 2;
                break;
            case 2:
                if (sound != null && sound.isPlaying) break;
                wait += Time.deltaTime;
                if (wait >= 1f && wait < 2f && animator != null) animator.runtimeAnimatorController = null;
                if (wait >= 2f)
                {
                    sound?.Play();
                    animator?.SetController(controller);
                    wait = 0;
                    stage = 3;
                }
                break;
            case 3:
                if (sound != null && sound.isPlaying) break;
                if (animator != null) animator.runtimeAnimatorController = null;
                if (speaker?.GetComponent<SpriteRenderer>() is { } r) r.sprite = Resources.Load<Sprite>(idleSprite);
                wait = 0;
                tappable = true;
                stage = 0;
                break;
        }
    }
}
