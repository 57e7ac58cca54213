/*
 * Runs the task manager through real engine frames: a test queues tasks with GenerateTask, sets
 * them up before the first step, then advances with Host.Step and checks status, count and
 * callbacks. GenerateTask leaves a task waiting; the manager's walk during a step starts, updates
 * and retires it. Finishing and leaving the list are separate events, so the number of steps
 * before a Count check matters. Tasks are pooled, and several checks depend on what a returned
 * instance keeps or loses.
 */
using Boardburst.Platform.Logging;
using Torvex;
using Torvex.Task;
using TaskStatus = Torvex.Task.TaskStatus;

namespace Boardburst.Framework.Tests;

public sealed class TaskTests : EngineTest
{
    private readonly TaskManager _tasks;

    // Not a field initialiser: those run before the base class has started the engine.
    public TaskTests() => _tasks = FrameworkEntry.Instance.GetManager<TaskManager>();

    public sealed class CountingTask : TaskBase
    {
        public readonly List<string> Trace = new();
        public bool FinishOnStart;
        /// <summary>
        /// Counted down by each update; the task completes when the value reaches exactly zero.
        /// With 2, the first update leaves 1 and the second leaves 0. The default of -1 moves away
        /// from zero, so such a task keeps running.
        /// </summary>
        public int FinishAfterUpdates = -1;

        public override string Description => "counting";

        public override void OnStart()
        {
            base.OnStart();
            Trace.Add("start");
            // The trace entry is written before completing, so a start that finishes at once is
            // still recorded.
            if (FinishOnStart) OnComplete("at once");
        }

        public override void OnUpdate(float elapseSeconds, float realElapseSeconds)
        {
            Trace.Add("update");
            if (--FinishAfterUpdates == 0) OnComplete("done");
        }

        /// <summary>
        /// Instances are reused through the reference pool, so the settings go back to their
        /// defaults here; otherwise the next user would inherit an old trace or countdown. Read
        /// Trace before the task is retired.
        /// </summary>
        public override void ClearRef()
        {
            base.ClearRef();
            Trace.Clear();
            FinishOnStart = false;
            FinishAfterUpdates = -1;
        }
    }

    /// <summary>
    /// Copies the manager's private list into an array, so the result is a snapshot. The field is
    /// found by its name as text: renaming m_Tasks still compiles, but breaks this helper at run
    /// time.
    /// </summary>
    private TaskBase[] ListOrder()
    {
        var field = typeof(TaskManager).GetField("m_Tasks", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        return ((IEnumerable<TaskBase>)field.GetValue(_tasks)!).ToArray();
    }

    [Fact]
    public void Tasks_are_ordered_by_descending_priority_then_generation()
    {
        var p0 = _tasks.GenerateTask<CountingTask>(0);
        var p5a = _tasks.GenerateTask<CountingTask>(5);
        var p5b = _tasks.GenerateTask<CountingTask>(5);
        var p10 = _tasks.GenerateTask<CountingTask>(10);
        Assert.Equal(new TaskBase[] { p10, p5a, p5b, p0 }, ListOrder());
        // Serial ids count up from 1 in the order of generation, so p0 is 1, p5a is 2, p5b is 3
        // and p10 is 4. Sorted by priority the list reads 4, 2, 3, 1, with the older of the two
        // equal priorities first.
        Assert.Equal(new[] { 4, 2, 3, 1 }, ListOrder().Select(t => t.SerialId));
        Assert.All(ListOrder(), t => Assert.Equal(TaskStatus.Waiting, t.Status));
        Assert.Equal(4, _tasks.Count);
    }

    [Fact]
    public void A_waiting_task_starts_and_updates_in_the_same_walk_and_is_retired_the_frame_after_it_finishes()
    {
        var task = _tasks.GenerateTask<CountingTask>();
        task.FinishAfterUpdates = 2;
        // This walk starts the task and updates it once, taking the countdown from 2 to 1, so it
        // is still running.
        Host.Step();
        Assert.Equal(new[] { "start", "update" }, task.Trace);
        Assert.Equal(TaskStatus.Running, task.Status);
        // The countdown reaches 0 and the task completes, but it stays in the list until the next
        // walk.
        Host.Step();
        Assert.Equal(TaskStatus.Completed, task.Status);
        Assert.Equal(1, _tasks.Count);
        Host.Step();
        Assert.Equal(0, _tasks.Count);
        Assert.Equal(TaskStatus.Free, task.Status);
        // Getting the very same instance back from the pool proves that retiring released it.
        Assert.Same(task, ReferencePool.Acquire<CountingTask>());
    }

    [Fact]
    public void A_task_that_finishes_while_starting_is_retired_in_the_same_walk()
    {
        var task = _tasks.GenerateTask<CountingTask>();
        // Can be set after generating because OnStart does not run until the step below.
        task.FinishOnStart = true;
        Host.Step();
        Assert.Equal(0, _tasks.Count);
    }

    [Fact]
    public void A_conditional_task_with_a_true_condition_completes_on_its_first_update()
    {
        var reasons = new List<string>();
        var task = _tasks.GenerateTask<ConditionalTask>();
        task.SetCondition(_ => true);
        task.SetCompleteAction((t, reason) => reasons.Add($"{t.SerialId} {reason}"));
        Host.Step();
        // The leading 1 is the serial id of the first task made in this test.
        Assert.Equal(new[] { "1 任务完成，执行回调" }, reasons);
        Assert.Equal(1, _tasks.Count);
        Host.Step();
        Assert.Equal(0, _tasks.Count);
    }

    [Theory]
    [InlineData(false, true, "Condition(条件) is invalid.")]
    [InlineData(true, false, "CompletedActionw(完成回调) is invalid.")]
    public void A_conditional_task_missing_a_part_fails_at_start_and_logs_why(bool withCondition, bool withCompletion, string reason)
    {
        var task = _tasks.GenerateTask<ConditionalTask>();
        if (withCondition) task.SetCondition(_ => true);
        if (withCompletion) task.SetCompleteAction((_, _) => { });
        // Capturing must begin before the step, since the missing part is noticed when the walk
        // starts the task.
        using var log = EngineLog.Capture();
        Host.Step();
        // Nothing stands between the two labels because this task was given no description.
        Assert.True(log.Contains(LogLevel.Info, "任务描述:失败原因:" + reason));
        Assert.Equal(0, _tasks.Count);
    }

    [Fact]
    public void Cancelling_follows_the_status()
    {
        var cancelled = new List<string>();
        var waiting = _tasks.GenerateTask<ConditionalTask>();
        waiting.SetCondition(_ => false);
        waiting.SetCompleteAction((_, _) => { });
        waiting.SetCancelAction((t, reason) => cancelled.Add(reason));
        var finished = _tasks.GenerateTask<CountingTask>();
        finished.FinishOnStart = true;
        // Set by hand so that CancelTask meets a completed task without a frame having run.
        finished.Status = TaskStatus.Completed;

        Assert.False(_tasks.CancelTask(finished, "no"));
        // Two tasks exist here, with ids 1 and 2, so 99 matches none and the result is false, not
        // an exception.
        Assert.False(_tasks.CancelTask(99, "no"));
        Assert.True(_tasks.CancelTask(waiting.SerialId, "why"));
        // The cancel action has already run inside CancelTask, with the reason passed on; the task
        // itself leaves the list in the next walk.
        Assert.Equal(new[] { "why" }, cancelled);
        Assert.Equal(TaskStatus.Canceled, waiting.Status);

        Host.Step();
        Assert.Equal(0, _tasks.Count);
        Assert.Empty(finished.Trace); // retired without ever starting

        using var log = EngineLog.Capture();
        Assert.False(_tasks.CancelTask(null!, "x"));
        Assert.True(log.LoggedError("Task is invalid."));
    }

    [Fact]
    public void A_free_task_in_the_list_is_reported_and_retired()
    {
        var task = _tasks.GenerateTask<CountingTask>();
        // Free is the status a task has after it is retired, so one still in the list with it is
        // inconsistent. The walk logs an error and drops the task.
        task.Status = TaskStatus.Free;
        using var log = EngineLog.Capture();
        Host.Step();
        Assert.True(log.LoggedError("Task status is invalid."));
        Assert.Equal(0, _tasks.Count);
    }

    [Fact]
    public void Shut_down_cancels_waiting_and_running_tasks_and_empties_the_list()
    {
        var reasons = new List<string>();
        var running = _tasks.GenerateTask<ConditionalTask>();
        running.SetCondition(_ => false);
        running.SetCompleteAction((_, _) => { });
        running.SetCancelAction((_, r) => reasons.Add("running " + r));
        // Only the first task exists during this step, so it is running at shutdown while the one
        // generated below is still waiting.
        Host.Step();
        var waiting = _tasks.GenerateTask<ConditionalTask>();
        waiting.SetCancelAction((_, r) => reasons.Add("waiting " + r));

        _tasks.ShutDownModule();
        Assert.Equal(new[] { "running 停止模块", "waiting 停止模块" }, reasons);
        Assert.Equal(0, _tasks.Count);
        Assert.Equal(TaskStatus.Free, running.Status);
    }

    [Fact]
    public void A_reused_conditional_task_keeps_its_callbacks_and_user_data()
    {
        var first = _tasks.GenerateTask<ConditionalTask>();
        first.UserData = "kept";
        first.SetCondition(_ => true);
        var completions = 0;
        first.SetCompleteAction((_, _) => completions++);
        // The first step completes the task and the second retires it to the pool. With a single
        // step the instance would still be in the list and could not be handed out again.
        Host.Step(2);

        var again = _tasks.GenerateTask<ConditionalTask>(3);
        Assert.Same(first, again);
        Assert.Equal("kept", again.UserData);
        Assert.Equal(3, again.Priority);
        Assert.Equal(2, again.SerialId);
        // No callback was set again, so a second completion shows that the old condition and
        // complete action survived the pool. Priority and serial id are renewed instead, here to 3
        // and 2.
        Host.Step();
        Assert.Equal(2, completions);
    }
}
