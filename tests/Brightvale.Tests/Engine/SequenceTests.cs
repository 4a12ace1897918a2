/*
 * Checks sequences, routines written as iterators that run across frames and pause on what they
 * yield: null, a wait, another sequence or a nested routine. Runner holds the routines; they write
 * a label and often the frame number to the shared call log, which the tests compare with the
 * frames they expect. Make loads a scene with one Runner and steps once, after which each test
 * starts routines between frames and steps the host. At 60 frames a second, a wait of 0.1 seconds
 * is 6 frames.
 */
using System.Collections;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Xunit;

namespace Brightvale.Tests.Engine;

public class SequenceTests : EngineTestBase
{
    /// <summary>A behaviour whose sequences the tests start from outside.</summary>
    sealed class Runner : Behaviour
    {
        public int Updates;
        /// <summary>
        /// Counts the passes of CountFrames, and so shows whether a sequence is still being
        /// stepped; Updates does the same for the behaviour.
        /// </summary>
        public int NullSteps;
        public bool Running;
        protected internal override void Update() => Updates++;
        /// <summary>
        /// Off by default, so that in the other tests the log holds only what the routines write.
        /// </summary>
        public bool LogLate;
        protected internal override void LateUpdate() { if (LogLate) CallLog.Add($"late {Time.FrameCount}"); }

        public IEnumerator Mark(string label, float seconds)
        {
            CallLog.Add($"{label} start {Time.FrameCount}");
            yield return WaitSeconds.For(seconds);
            CallLog.Add($"{label} end {Time.FrameCount}");
        }

        public IEnumerator CountFrames()
        {
            Running = true;
            while (true) { NullSteps++; yield return null; }
        }

        public IEnumerator Outer(Sequence inner) => Outer(() => inner, false);

        /// <summary>
        /// The sequence to wait on is asked for only when the yield is reached, so it may be
        /// started after this routine. With frameFirst, that moment comes one frame later.
        /// </summary>
        public IEnumerator Outer(Func<Sequence> inner, bool frameFirst)
        {
            if (frameFirst) yield return null;
            CallLog.Add($"outer waits {Time.FrameCount}");
            yield return inner();
            CallLog.Add($"outer resumes {Time.FrameCount}");
        }

        public IEnumerator OuterStartsInner()
        {
            // This yields a sequence started on its own, whereas the yield of Inline below hands
            // over a bare iterator that runs as part of this sequence.
            yield return StartSequence(Mark("inner", 0.1f));
            CallLog.Add($"outer resumes {Time.FrameCount}");
            yield return Inline();
            CallLog.Add($"outer done {Time.FrameCount}");
        }

        IEnumerator Inline()
        {
            yield return null;
            CallLog.Add($"inline {Time.FrameCount}");
        }

        // Started by name with one argument; the argument may be a whole number.
        IEnumerator Blink(float seconds)
        {
            CallLog.Add($"blink {seconds}");
            yield return new WaitSeconds(seconds);
            CallLog.Add("blink end");
        }

        void Fire() => CallLog.Add($"fire {Time.FrameCount}");

        public IEnumerator AtEndOfFrame()
        {
            yield return WaitEndOfFrame.Instance;
            CallLog.Add($"end of frame {Time.FrameCount}");
        }
    }

    Runner Make()
    {
        // A fresh Guid gives each load a different name, even between rows of one theory.
        Load(() => new SceneObject("Runner").AddComponent<Runner>(), GetType().Name + Guid.NewGuid());
        Host.Step();
        return SceneObject.FindComponent<Runner>("Runner")!;
    }

    [Fact]
    public void FirstStepRunsInTheStartingFrame()
    {
        var r = Make();
        int frame = Time.FrameCount;
        // StartSequence runs the routine up to its first yield before it returns, so the start is
        // logged without a step.
        var s = r.StartSequence(r.Mark("a", 0.1f));
        Assert.Equal([$"a start {frame}"], Calls);
        Assert.False(s.IsDone);
    }

    /// <summary>
    /// Each row gives the wait, the frames run beforehand and the frames until it resumes: 0.05
    /// seconds is 3 frames, and a wait of zero still takes one. The rows with many earlier frames
    /// check that rounding in the running clock does not shift the result by a frame.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 1)]
    [InlineData(1f / 60f, 0, 1)]
    [InlineData(0.05f, 0, 3)]
    [InlineData(0.1f, 0, 6)]
    [InlineData(0.2f, 7, 12)]
    [InlineData(0.5f, 0, 30)]
    [InlineData(0.7f, 333, 42)]
    [InlineData(1f, 0, 60)]
    [InlineData(1f, 5000, 60)]
    [InlineData(2.5f, 59, 150)]
    public void WaitSecondsResumesInTheFirstFrameItsTimeHasPassed(float seconds, int framesBefore, int framesAfter)
    {
        var r = Make();
        Host.Step(framesBefore);
        int start = Time.FrameCount;
        r.StartSequence(r.Mark("w", seconds));
        // The frame limit ends the loop five frames or so after the expected one, so a late or
        // missing end fails the comparison and does not run on.
        Host.StepUntil(() => Calls.Count == 2 || Time.FrameCount > start + framesAfter + 5);
        Assert.Equal($"w end {start + framesAfter}", Calls[^1]);
    }

    [Fact]
    public void OneSharedWaitKeepsTheTimeOfEachRoutineThatYieldsIt()
    {
        // Waits of equal length share one object, so the due time has to be kept with each
        // routine. If it were kept in the wait, the second routine would overwrite the first one's
        // time.
        Assert.Same(WaitSeconds.For(0.5f), WaitSeconds.For(0.5f));
        var r = Make();
        int start = Time.FrameCount;
        r.StartSequence(r.Mark("a", 0.5f));
        Host.Step(12);
        r.StartSequence(r.Mark("b", 0.5f));
        Host.StepUntil(() => Calls.Count == 4 || Time.FrameCount > start + 60);
        // Both wait 30 frames from their own start: 0 + 30 and 12 + 30 = 42.
        Assert.Equal([$"a start {start}", $"b start {start + 12}", $"a end {start + 30}", $"b end {start + 42}"], Calls);
    }

    [Fact]
    public void TimeScaleZeroFreezesWaitsButNotPerFrameCallsOrOneFrameSteps()
    {
        var r = Make();
        r.StartSequence(r.Mark("w", 0.5f));
        r.StartSequence(r.CountFrames());
        Host.Step(10);
        float now = Time.Now, real = Time.RealTime;
        int updates = r.Updates, steps = r.NullSteps;

        // Scaled time stands still from here, but frames are still stepped, so Update and routines
        // that yield null go on.
        Time.TimeScale = 0;
        Host.Step(120);

        Assert.Equal(now, Time.Now);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.True(Time.UnscaledDeltaTime > 0);
        // 120 frames at 60 a second add 2 seconds to the real time, which the scale does not
        // touch.
        Assert.Equal(real + 2f, Time.RealTime, 3);
        Assert.Equal(updates + 120, r.Updates);
        Assert.Equal(steps + 120, r.NullSteps);
        Assert.DoesNotContain(Calls, c => c.StartsWith("w end", StringComparison.Ordinal));

        Time.TimeScale = 1;
        int resumed = Time.FrameCount;
        Host.StepUntil(() => Calls.Exists(c => c.StartsWith("w end", StringComparison.Ordinal)), 100);
        // Ten of the thirty frames had passed before the pause.
        Assert.Equal(resumed + 20, Time.FrameCount);
    }

    [Fact]
    public void SequenceWaitingOnAnotherGoesOnInTheFrameTheOtherEnds()
    {
        var r = Make();
        // The waiter is started first, so it is stepped before the sequence it waits on.
        var other = new SceneObject("Other").AddComponent<Runner>();
        int f0 = Time.FrameCount;
        Sequence? inner = null;
        // The first step stops at the yield of null, so inner can still be null here; it is read
        // one frame later, after the next line has set it.
        r.StartSequence(r.Outer(() => inner!, frameFirst: true));
        inner = other.StartSequence(other.Mark("inner", 0.1f));
        Host.Step(6);
        // Although the waiter has its turn first, it must resume in the frame the inner one ends,
        // f0 + 6, and not a frame late.
        Assert.Equal([$"inner start {f0}", $"outer waits {f0 + 1}", $"inner end {f0 + 6}", $"outer resumes {f0 + 6}"],
            Calls);
    }

    [Fact]
    public void SequenceStartedInsideAnotherAndInlineRoutines()
    {
        var r = Make();
        int f0 = Time.FrameCount;
        var s = r.StartSequence(r.OuterStartsInner());
        Host.Step(8);
        // The nested routine's null costs one frame, f0 + 7, and the outer one goes on in that
        // same frame when the nested one ends.
        Assert.Equal([$"inner start {f0}", $"inner end {f0 + 6}", $"outer resumes {f0 + 6}", $"inline {f0 + 7}", $"outer done {f0 + 7}"],
            Calls);
        Assert.True(s.IsDone);
    }

    [Fact]
    public void StoppedSequenceReleasesItsWaiterOnTheNextStep()
    {
        var r = Make();
        var inner = r.StartSequence(r.Mark("inner", 10f));
        r.StartSequence(r.Outer(inner));
        Host.Step();
        // A stopped sequence counts as finished for whoever waits on it; otherwise the outer one
        // would wait for good.
        r.StopSequence(inner);
        Host.Step();
        Assert.Contains(Calls, c => c.StartsWith("outer resumes", StringComparison.Ordinal));
        Assert.DoesNotContain(Calls, c => c.StartsWith("inner end", StringComparison.Ordinal));
    }

    [Fact]
    public void DeactivationAndDestructionEndSequences()
    {
        var r = Make();
        var counting = r.StartSequence(r.CountFrames());
        var waiting = r.StartSequence(r.Mark("w", 0.1f));
        // Deactivating the object ends its sequences at once, without a step, and activating it
        // again does not bring them back.
        r.SceneObject.SetActive(false);
        Assert.True(counting.IsDone && waiting.IsDone);
        int steps = r.NullSteps;
        Host.Step(10);
        r.SceneObject.SetActive(true);
        Host.Step(10);
        Assert.Equal(steps, r.NullSteps);
        Assert.DoesNotContain(Calls, c => c.StartsWith("w end", StringComparison.Ordinal));

        // Started on an inactive object: refused, never runs.
        r.SceneObject.SetActive(false);
        // A refused start still returns a sequence, one already done, so callers can ask for its
        // state.
        var refused = r.StartSequence(r.Mark("refused", 0f));
        Assert.True(refused.IsDone);
        Assert.DoesNotContain(Calls, c => c.StartsWith("refused", StringComparison.Ordinal));
        r.SceneObject.SetActive(true);

        var s = r.StartSequence(r.CountFrames());
        // Destruction ends the sequence at once as well, before the end of the frame.
        SceneObject.Destroy(r.SceneObject);
        Assert.True(s.IsDone);
        steps = r.NullSteps;
        Host.Step(3);
        Assert.Equal(steps, r.NullSteps);
    }

    [Fact]
    public void DisablingTheBehaviourLeavesItsSequencesRunning()
    {
        var r = Make();
        r.StartSequence(r.CountFrames());
        // Unlike deactivating the object, this stops only the per-frame calls such as Update.
        r.Enabled = false;
        int steps = r.NullSteps, updates = r.Updates;
        Host.Step(5);
        Assert.Equal(steps + 5, r.NullSteps);
        Assert.Equal(updates, r.Updates);
    }

    [Fact]
    public void ByNameWithWholeNumberArgumentStopByNameAndInvoke()
    {
        var r = Make();
        r.StartSequence("Blink", 1);
        // The whole number 1 was converted to the float parameter, which prints as "1".
        Assert.Equal(["blink 1"], Calls);
        r.StopSequence("Blink");
        // The wait is one second, or 60 frames, so 70 steps would show an end that was not
        // stopped.
        Host.Step(70);
        Assert.DoesNotContain("blink end", Calls);

        Calls.Clear();
        int f0 = Time.FrameCount;
        r.Invoke("Fire", 0.25f);
        r.Invoke("Fire", 0.5f);
        Host.Step(15);
        // The calls are due after 15 and 30 frames. The first has fired by now, so cancelling by
        // name removes only the second.
        r.CancelInvoke("Fire");
        Host.Step(30);
        Assert.Equal([$"fire {f0 + 15}"], Calls.Where(c => c.StartsWith("fire", StringComparison.Ordinal)));
    }

    [Fact]
    public void EndOfFrameWaitRunsAfterLateUpdateOfTheSameFrame()
    {
        var r = Make();
        r.LogLate = true;
        // The routine reaches its wait right here, before the next frame begins, so it resumes at
        // the end of the single frame stepped below.
        r.StartSequence(r.AtEndOfFrame());
        Host.Step();
        int f = Time.FrameCount;
        Assert.Equal([$"late {f}", $"end of frame {f}"], Calls);
    }

    [Fact]
    public void WaitUntilAndWaitWhileCheckAtOnceThenEveryFrame()
    {
        var r = Make();
        bool open = false;
        // The condition already holds, so the routine passes the wait inside StartSequence without
        // costing a frame.
        r.StartSequence(Until());
        r.StartSequence(WhileShut());
        Assert.Equal(["until passed at once"], Calls);
        Host.Step(3);
        Assert.Single(Calls);
        // Changed between frames, so the waiting routine sees it at its check in the next step.
        // The condition reads the variable itself, not a value taken at the start.
        open = true;
        Host.Step();
        Assert.Equal(["until passed at once", "opened"], Calls);

        IEnumerator Until()
        {
            yield return new WaitUntil(() => true);
            CallLog.Add("until passed at once");
        }

        IEnumerator WhileShut()
        {
            yield return new WaitWhile(() => !open);
            CallLog.Add("opened");
        }
    }
}
