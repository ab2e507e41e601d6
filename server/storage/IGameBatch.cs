using Dipole.Contract;

namespace Dipole.Server.Storage;

/// <summary>
/// The statements that store a batch of game records, made once on the writer's own connection and kept from one
/// batch to the next (preparing them again for each batch cost SQLite's writer a tenth of its time).
/// </summary>
public interface IGameBatch : IAsyncDisposable
{
    /// <summary>Stores the records inside <paramref name="tx"/>; answers for each whether a class took it.</summary>
    Task<bool[]> InsertAsync(System.Data.Common.DbTransaction tx, IReadOnlyList<(GameRecord Game, long ReceivedAt)> games);
}
