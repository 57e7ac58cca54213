/*
 * Provokes errors at different points of a frame and calls TestLog.Check by hand to see whether it
 * reports them. Thrower raises one error where its Where field says, and Host.Step runs the frames
 * that get it there.
 */
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Tests.Core;

/// <summary>The test support's rule that an error logged during a test fails it.</summary>
public sealed class TestLogTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData("update")]
    [InlineData("late update")]
    [InlineData("routine")]
    [InlineData("plain error line")]
    public void An_error_nobody_expected_fails_the_test(string where)
    {
        var thrower = new SceneObject("thrower").AddComponent<Thrower>();
        // Set after the component is added but before the first step, in time for OnStart to read
        // it.
        thrower.Where = where;
        // Two steps, because the routine first yields and throws only when it is resumed.
        _engine.Host.Step(2);

        // The same check the assembly runs after every test; it also clears what it saw, so this
        // test passes only because it catches the failure here.
        var failure = Assert.Throws<UnexpectedLogException>(TestLog.Check);
        var line = Assert.Single(failure.Lines);
        // A thrown exception is logged with its type name in front, while the plain error line has
        // only its own text.
        Assert.Contains(where == "plain error line" ? "broken on purpose" : "InvalidOperationException: broken on purpose", line.Message);
        Assert.Contains("thrower", line.Message);
    }

    [Fact]
    public void An_expected_error_does_not_fail_the_test_but_another_one_does()
    {
        // Must be registered before the check that is to accept the error.
        TestLog.Expect("thrower (Thrower) update failed");
        var thrower = new SceneObject("thrower").AddComponent<Thrower>();
        thrower.Where = "update";
        _engine.Host.Step();
        TestLog.Check();

        // Expectations last for one check (one test).
        new SceneObject("thrower").AddComponent<Thrower>().Where = "update";
        _engine.Host.Step();
        Assert.Throws<UnexpectedLogException>(TestLog.Check);
    }

    [Fact]
    public void Warnings_do_not_fail_a_test()
    {
        Logging.EngineLog.Warning("just a warning");
        TestLog.Check();
    }

    public sealed class Thrower : BehaviourComponent
    {
        public string Where = "";
        private bool _done;

        protected override void OnStart()
        {
            if (Where == "routine") StartRoutine(Fail());
        }

        protected override void OnUpdate()
        {
            if (Where == "update" && !_done) Throw();
            if (Where == "plain error line" && !_done)
            {
                _done = true;
                Logging.EngineLog.Error($"{SceneObject.Name}: broken on purpose");
            }
        }

        protected override void OnLateUpdate()
        {
            if (Where == "late update" && !_done) Throw();
        }

        private void Throw()
        {
            // Set before throwing, as nothing after the throw runs; otherwise the error would
            // repeat in each frame and the test for a single line would fail.
            _done = true;
            throw new InvalidOperationException("broken on purpose");
        }

        private static System.Collections.IEnumerator Fail()
        {
            // Moves the throw out of the StartRoutine call, so it happens while the engine resumes
            // the routine and not inside OnStart.
            yield return null;
            throw new InvalidOperationException("broken on purpose");
        }
    }
}
