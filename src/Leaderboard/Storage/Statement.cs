using System.Data.Common;

namespace Countfall.Leaderboard.Storage;

/// <summary>
/// A command for one write statement, lent by the store. A store that keeps its writer's
/// statements prepared takes the command back when this is disposed; otherwise disposing frees it.
/// </summary>
internal readonly struct Statement(DbCommand command, IStatementKeeper? keeper) : IAsyncDisposable
{
    public DbCommand Command => command;

    public ValueTask DisposeAsync()
    {
        if (keeper is null)
        {
            return command.DisposeAsync();
        }

        keeper.GiveBack(command);
        return ValueTask.CompletedTask;
    }
}

/// <summary>Where a lent <see cref="Statement"/> goes back to.</summary>
internal interface IStatementKeeper
{
    void GiveBack(DbCommand command);
}
