namespace Zendrik;

/// <summary>Told by a task that it has completed.</summary>
public interface TaskBroadcaster
{
    void OnCompleteTask(Task t);
}
