using Ringbreak.PaymentSandbox;

namespace Ringbreak.Payments.Tests;

/// <summary>The sandbox's memory of used nonces: a replay is refused until the nonce's time is over, then it is forgotten.</summary>
public sealed class NonceStoreTests : IDisposable
{
    private const long Keep = 600;
    private const long First = 1_000_000;
    private readonly string _folder = Directory.CreateTempSubdirectory("ringbreak-nonces-").FullName;

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(Keep, false)]
    [InlineData(Keep + 1, true)]
    public void A_nonce_is_refused_again_until_it_is_forgotten(long later, bool acceptedAgain)
    {
        using var store = new OrderStore(Path.Combine(_folder, OrderStore.FileName));
        Assert.True(store.TryUseNonce("app", "n-1", First, Keep));
        // Another nonce in between sweeps at its own time, as traffic would.
        Assert.True(store.TryUseNonce("app", "n-2", First + later / 2, Keep));

        Assert.Equal(acceptedAgain, store.TryUseNonce("app", "n-1", First + later, Keep));
        Assert.True(store.TryUseNonce("other app", "n-1", First + later, Keep));
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }
}
