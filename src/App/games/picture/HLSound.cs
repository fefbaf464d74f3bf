using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// Answers the events of the games' built-in animations on the object that plays them: the strike and hit
/// sounds of the battle game, and the fireworks of the elephant race, which hop to the next of three places at
/// each event.
/// </summary>
public sealed class HLSound : Script
{
    /// <summary>Where the sounds play: the battle game's effect source, empty elsewhere.</summary>
    public AudioSource? sound;

    /// <summary>The next place of the fireworks cycle, 0 to 2.</summary>
    public int isweiyi;

    /// <summary>The three places of the fireworks, in world units.</summary>
    public static readonly IReadOnlyList<Vector3> FireworkPlaces = [new(3, 1, -0.4f), new(-1, -1.8f, -0.4f), new(-4, 0.1f, -0.4f)];

    protected override void Start()
    {
        if (GameObject.Find("VJ-Hlbeijingtu0") is { } background) sound = background.GetComponent<AudioSource>();
    }

    private void Play(string clip)
    {
        if (sound == null) return;
        sound.clip = Resources.Load<AudioClip>(clip);
        sound.Play();
    }

    /// <summary>The hero strikes.</summary>
    public void WinSound()
    {
        Debug.Log("1");
        Play("Song/挥刀");
    }

    /// <summary>The enemy strikes.</summary>
    public void FlaseSound() => Play("Song/weapon4");

    /// <summary>The enemy is hit.</summary>
    public void badunHit() => Play("Song/挨刀");

    /// <summary>The hero is hit.</summary>
    public void xiaoyaHit() => Play("Song/挨箭");

    /// <summary>The fireworks hop to the next place.</summary>
    public void Eppic()
    {
        Debug.Log("isweiyi=" + isweiyi);
        int n = isweiyi;
        isweiyi = n + 1;
        if (n is >= 0 and <= 2) transform.position = FireworkPlaces[n];
        if (n == 2) isweiyi = 0;
        Debug.Log("isweiyi=" + isweiyi);
    }
}
