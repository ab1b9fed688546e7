namespace Brevan.Tools;

public interface ICommand
{
    void Execute();
    void Undo();
}

/// <summary>Runs commands and undoes them oldest first, in the order they were processed.</summary>
public class CommandProcessor
{
    public readonly Queue<ICommand> commands;

    /// <param name="maxCount">Room reserved for this many commands; more may be queued.</param>
    public CommandProcessor(int maxCount) => commands = new Queue<ICommand>(maxCount);

    public void Process(ICommand command)
    {
        commands.Enqueue(command);
        command.Execute();
    }

    public void Undo()
    {
        if (commands.TryDequeue(out var command)) command.Undo();
    }
}
