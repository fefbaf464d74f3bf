using Lantern.Engine;

namespace Lantern.App;

/// <summary>A spinner: turns its object by -6 degrees about its own z axis every frame (per frame, not per second).</summary>
public sealed class RotatoScript : Script
{
    protected override void Update() => transform.Rotate(0, 0, -6f, Space.Self);
}

/// <summary>
/// Two scene objects, "donghua0" and "donghua1", that hop in turn: each press of the primary pointer button
/// (anywhere) moves the step on, step 1 hops "donghua0", step 2 "donghua1", steps 0 and 3 rest. Both hops
/// share one height counter, which a press does not reset; the arithmetic is in 32-bit floats, so a hop can
/// end a tenth below where it began.
/// </summary>
public sealed class donghua : Script
{
    /// <summary>The shared height counter, 0 at rest.</summary>
    public float fCount;

    /// <summary>The height of a hop.</summary>
    public float fMax = 0.5f;

    /// <summary>True while a hop is rising.</summary>
    public bool a = true;

    /// <summary>True while a hop is falling.</summary>
    public bool b;

    /// <summary>The step: 1 hops "donghua0", 2 hops "donghua1", 0 and 3 rest.</summary>
    public int nCase;

    private GameObject? go0;
    private GameObject? go1;
    private Vector3 v3Pos0;
    private Vector3 v3Pos1;

    protected override void Start()
    {
        go0 = GameObject.Find("donghua0");
        go1 = GameObject.Find("donghua1");
        if (go0 != null) v3Pos0 = go0.transform.position;
        if (go1 != null) v3Pos1 = go1.transform.position;
    }

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0))
        {
            a = true;
            b = false;
            nCase = nCase >= 3 ? 0 : nCase + 1;
        }
        if (nCase == 1) Hop(go0, ref v3Pos0, last: false);
        else if (nCase == 2) Hop(go1, ref v3Pos1, last: true);
    }

    private void Hop(GameObject? go, ref Vector3 pos, bool last)
    {
        if (fCount <= fMax && a)
        {
            pos.y += 0.1f;
            fCount += 0.1f;
            if (fCount >= fMax)
            {
                a = false;
                b = true;
            }
        }
        if (b)
        {
            pos.y -= 0.1f;
            fCount -= 0.1f;
            if (fCount <= 0)
            {
                b = false;
                if (last) nCase = 0;
            }
        }
        if (go != null) go.transform.position = pos;
    }
}
