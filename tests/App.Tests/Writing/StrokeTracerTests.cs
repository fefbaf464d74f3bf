namespace Lantern.App.Tests.Writing;

public class StrokeTracerTests
{
    // Stroke A of three points, stroke B of one point, stroke C of two points: F = 4.
    private const string ThreeStrokes = "A01,(0,0,0),0\r\nA02,(1,0,0),0\r\nA03,(2,0,0),0\r\nB01,(0,1,0),0\r\nC01,(0,2,0),0\r\nC02,(1,2,0),0\r\n";

    private static StrokeTracer Tracer(string text, int frames) => new(WritingFiles.ParseStrokeFile(text, frames - 1)!, frames);

    private static (TraceHit, TracePointer) S(string step) => step switch
    {
        "press" => (TraceHit.Checkpoint, TracePointer.Pressed),
        "hold" => (TraceHit.Checkpoint, TracePointer.Held),
        "up" => (TraceHit.Checkpoint, TracePointer.Released),
        "hold-back" => (TraceHit.Backdrop, TracePointer.Held),
        "up-back" => (TraceHit.Backdrop, TracePointer.Released),
        "press-back" => (TraceHit.Backdrop, TracePointer.Pressed),
        "hold-off" => (TraceHit.Other, TracePointer.Held),
        "up-off" => (TraceHit.Other, TracePointer.Released),
        _ => throw new ArgumentException(step),
    };

    // Each case: the steps, then the checkpoint, frame and stroke errors after them.
    [Theory]
    [InlineData("press hold up", 3, 1, 0)]                    // stroke A traced: on to B, frame 01
    [InlineData("press hold up up", 4, 2, 0)]                 // B is a one-point stroke: a release over it
    [InlineData("press up-back", 0, 0, 1)]                    // a tap on A01 starts the drag; the release on the backdrop is an error
    [InlineData("press-back up", 0, 0, 1)]                    // sliding onto A01 from the backdrop does not start the drag
    [InlineData("press up", 0, 0, 0)]                         // releasing on the inner point A02: back to A01, no error
    [InlineData("press hold-off", 0, 0, 1)]                   // off the backdrop in a middle stroke: an error at once
    [InlineData("press hold-back hold-back", 1, 0, 0)]        // on the backdrop while held: nothing yet
    [InlineData("press hold up up press hold up", 5, 3, 0)]   // all three strokes: finished on frame F-1
    [InlineData("press hold up up press hold-off", 4, 2, 1)]  // last stroke of a several-stroke character: off the path at once
    [InlineData("press hold up up press up-back", 4, 2, 1)]
    public void Tracing_follows_the_checkpoints_and_counts_faults(string steps, int k, int m, int errors)
    {
        var tracer = Tracer(ThreeStrokes, 4);
        foreach (string step in steps.Split(' '))
        {
            var (hit, pointer) = S(step);
            tracer.Step(hit, pointer);
        }
        Assert.Equal((k, m, errors), (tracer.K, tracer.M, tracer.Errors));
    }

    [Fact]
    public void The_finish_is_reported_once_and_later_steps_do_nothing()
    {
        var tracer = Tracer(ThreeStrokes, 4);
        var events = "press hold up up press hold up".Split(' ').Select(s => { var (h, p) = S(s); return tracer.Step(h, p); }).ToList();
        Assert.Equal(TraceEvents.StrokeDone | TraceEvents.Finished, events[^1]);
        Assert.Equal(3, events.Count(e => e.HasFlag(TraceEvents.StrokeDone)));
        Assert.True(tracer.Done);
        Assert.Equal(TraceEvents.None, tracer.Step(TraceHit.Other, TracePointer.Released));
        Assert.Equal(0, tracer.Dragging);
    }

    [Theory]
    [InlineData("press hold-off", 1, 0)]          // a one-stroke character: off the path while held is nothing yet
    [InlineData("press hold-off up-off", 0, 1)]   // and an error on the release
    [InlineData("press up-back", 0, 1)]
    [InlineData("press up", 2, 0)]                // finished: frame 01 = F - 1
    public void A_one_stroke_character_counts_leaving_the_path_only_on_release(string steps, int k, int errors)
    {
        var tracer = Tracer("A01,(0,0,0),0\r\nA02,(1,0,0),0\r\n", 2);
        foreach (string step in steps.Split(' '))
        {
            var (hit, pointer) = S(step);
            tracer.Step(hit, pointer);
        }
        Assert.Equal((Math.Min(k, 1), errors), (tracer.K, tracer.Errors));
        Assert.Equal(k == 2, tracer.Done);
    }
}
