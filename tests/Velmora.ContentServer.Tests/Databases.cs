using Npgsql;

namespace Velmora.ContentServer.Tests;

/// <summary>
/// The databases the server can store in. PostgreSQL comes from VELMORA_TEST_POSTGRES (an Npgsql connection string);
/// without it the PostgreSQL cases are skipped, except under CI, where a missing server fails them.
/// </summary>
internal static class Databases
{
    public const string PostgresVariable = "VELMORA_TEST_POSTGRES";

    public static string? PostgresConnection => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;

    public static bool OnCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>A schema of its own for one test, dropped when disposed; its connection string searches only it.</summary>
    public sealed class PostgresSchema : IAsyncDisposable
    {
        private readonly string _admin;
        private readonly string _name = "t_" + Guid.NewGuid().ToString("N");

        public PostgresSchema()
        {
            _admin = PostgresConnection ?? throw new InvalidOperationException(
                $"PostgreSQL is required on CI: set {PostgresVariable} (.ci/run starts Debian's PostgreSQL and sets it)");
            using var c = new NpgsqlConnection(_admin);
            c.Open();
            using var cmd = new NpgsqlCommand($"CREATE SCHEMA {_name}", c);
            cmd.ExecuteNonQuery();
            ConnectionString = new NpgsqlConnectionStringBuilder(_admin) { SearchPath = _name }.ConnectionString;
        }

        public string ConnectionString { get; }

        public async ValueTask DisposeAsync()
        {
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(_admin);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA {_name} CASCADE", c);
            await cmd.ExecuteNonQueryAsync();
        }
    }
}

/// <summary>A fact that needs PostgreSQL: skipped with a line saying why when none is configured outside CI.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (Databases.PostgresConnection is null && !Databases.OnCi)
            Skip = $"no PostgreSQL: set {Databases.PostgresVariable} to a connection string to run this";
    }
}
