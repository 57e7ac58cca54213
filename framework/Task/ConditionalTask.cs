/*
 * Polls a caller-supplied condition on each update and ends the task through a callback once it
 * holds. OnStart checks that the condition and completion callback are set, OnUpdate tests the
 * condition, and OnComplete, OnFailure and OnCancel set the final status and then call the
 * matching callback. The setters must therefore run after the task is generated and before the
 * update that starts it.
 */
using Boardburst.Platform.Logging;

namespace Torvex.Task;

/// <summary>A task that completes as soon as its condition holds.</summary>
/// <remarks>Reuse keeps the condition and callbacks until they are set again.</remarks>
public class ConditionalTask : TaskBase
{
    private Func<ConditionalTask, bool>? m_Condition;
    private TorvexAction<ConditionalTask, string>? m_CompletedAction;
    private TorvexAction<ConditionalTask, string>? m_FailuredAction;
    private TorvexAction<ConditionalTask, string>? m_CanceledAction;

    public ConditionalTask()
    {
        // A task given no failure action of its own still logs why it failed; passing null to
        // SetFailureAction turns that off.
        m_FailuredAction = DefaultFailuredAction;
    }

    public void SetCondition(Func<ConditionalTask, bool>? condition) => m_Condition = condition;

    public void SetCompleteAction(TorvexAction<ConditionalTask, string>? action) => m_CompletedAction = action;

    public void SetFailureAction(TorvexAction<ConditionalTask, string>? action) => m_FailuredAction = action;

    public void SetCancelAction(TorvexAction<ConditionalTask, string>? action) => m_CanceledAction = action;

    public override void OnStart()
    {
        Status = TaskStatus.Running;
        if (m_Condition is null)
            OnFailure("Condition(条件) is invalid.");
        else if (m_CompletedAction is null)
            OnFailure("CompletedActionw(完成回调) is invalid.");
    }

    public override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        if (m_Condition is not null && m_Condition(this))
            OnComplete("任务完成，执行回调");
    }

    public override void OnComplete(string reason)
    {
        // The status changes before the callback runs, so the callback already sees the task as
        // completed.
        Status = TaskStatus.Completed;
        m_CompletedAction?.Invoke(this, reason);
    }

    public override void OnFailure(string reason)
    {
        Status = TaskStatus.Failed;
        m_FailuredAction?.Invoke(this, reason);
    }

    public override void OnCancel(string reason)
    {
        Status = TaskStatus.Canceled;
        m_CanceledAction?.Invoke(this, reason);
    }

    private void DefaultFailuredAction(ConditionalTask task, string reason)
    {
        EngineLog.Info("任务描述:" + task.Description + "失败原因:" + reason);
    }
}
