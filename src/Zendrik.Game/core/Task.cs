using Zendrik.Engine;

namespace Zendrik;

/// <summary>
/// One short touch game on one object. The level starts it (SetBroadcaster, Load); it executes 0.1 s
/// later, updates every physics step, completes once, reports, and is switched off after its unload wait.
/// </summary>
public class Task : Behaviour
{
    internal const float ExecuteDelay = 0.1f;
    internal const float FirstTutorialDelay = 3f;
    internal const float NextTutorialDelay = 6f;
    internal const float LoadBlend = 0.5f;
    internal const float ExitBlend = 0.8f;
    internal const float BaseUnloadTime = 0.5f;

    /// <summary>Percent done at which a task offers its next button: a few stray cubes never hold a level up.</summary>
    internal const float NextButtonPercent = 98f;

    public CameraTypes CameraType;
    public CameraTypes ExitCamera;

    public TaskResultTypes TaskResult { get; set; } = TaskResultTypes.Good;

    protected bool isExecuting;
    protected bool isComplete;
    protected TaskBroadcaster? taskBroadcaster;
    protected float tutorialTimer;
    protected bool isTutorialShowing;
    protected bool nextBtnEnabled;

    public virtual void SetBroadcaster(TaskBroadcaster b) => taskBroadcaster = b;

    public virtual void PreLoad() { }

    public virtual void Load()
    {
        ActivateTaskCamera();
        isTutorialShowing = false;
        tutorialTimer = FirstTutorialDelay;
        Invoke(nameof(StartExecute), ExecuteDelay);
    }

    public virtual void ActivateTaskCamera() =>
        Cameras().ActivateCamera(CameraType, CameraBlendStyle.EaseInOut, LoadBlend);

    /// <summary>Seconds the level waits before <see cref="UnloadComplete"/>; -1 stops the level here.</summary>
    public virtual float UnLoad()
    {
        ActivateTaskExitCamera();
        return BaseUnloadTime;
    }

    public virtual void UnloadComplete() => gameObject.SetActive(false);

    public virtual void ActivateTaskExitCamera() =>
        Cameras().ActivateCamera(ExitCamera, CameraBlendStyle.EaseInOut, ExitBlend);

    private CameraController Cameras() =>
        CameraController.instance
        ?? throw new System.InvalidOperationException($"Task '{name}' needs a camera controller in its scene to switch cameras.");

    public virtual void TaskUpdate()
    {
        if (isTutorialShowing || isComplete) return;
        tutorialTimer -= Time.fixedDeltaTime;
        if (tutorialTimer <= 0f) ShowTutorial();
    }

    public virtual void Execute() => isExecuting = true;

    public virtual float GetProgression() => 0f;

    public virtual void ShowTutorial() => isTutorialShowing = true;

    public virtual void HideTutorial()
    {
        tutorialTimer = NextTutorialDelay;
        isTutorialShowing = false;
    }

    public virtual void TaskComplete()
    {
        if (isComplete) return;
        isExecuting = false;
        isComplete = true;
        OnComplete();
        CalculateTaskResult();
        taskBroadcaster?.OnCompleteTask(this);
    }

    public virtual void OnComplete() { }

    public virtual bool IsComplete() => isComplete;

    public virtual void ForceComplete() => TaskComplete();

    public virtual TaskResultTypes GetHowGood() => TaskResult;

    public virtual void CalculateTaskResult() { }

    public virtual void EnableNextBtn()
    {
        if (!nextBtnEnabled) nextBtnEnabled = true;
    }

    /// <summary>Run by name, "StartExecute", 0.1 s after <see cref="Load"/>.</summary>
    public void StartExecute() => Execute();

    protected override void FixedUpdate()
    {
        if (isExecuting) TaskUpdate();
    }
}
