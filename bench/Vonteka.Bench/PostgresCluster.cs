using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Vonteka.Bench;

/// <summary>
/// A private PostgreSQL cluster (Debian's postgresql package): initdb in a temporary folder, started
/// on a free loopback port with its socket in that folder, stopped and deleted at the end. PostgreSQL
/// refuses to run as root, so under root the cluster belongs to the unprivileged account "nobody"
/// (through runuser). Shared by the board tests and the load bench; <see cref="WhyNot"/> says what is
/// missing on a machine where no cluster can be started.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    readonly string folder, bin;
    readonly bool asNobody;

    PostgresCluster(string folder, string bin, bool asNobody, int port)
    {
        this.folder = folder;
        this.bin = bin;
        this.asNobody = asNobody;
        Port = port;
    }

    public int Port { get; }

    /// <summary>A connection string for a database of its own on this cluster.</summary>
    public string ConnectionString(string database) =>
        $"Host=127.0.0.1;Port={Port};Username=vonteka;Database={database};Pooling=true;Maximum Pool Size=40;Timeout=30";

    static string? BinFolder()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root).Select(d => Path.Combine(d, "bin"))
            .Where(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")))
            .OrderByDescending(d => int.TryParse(Path.GetFileName(Path.GetDirectoryName(d)), out int v) ? v : 0).FirstOrDefault();
    }

    static bool IsRoot => Environment.UserName == "root";

    /// <summary>Why no cluster can be started here, or null when one can.</summary>
    public static string? WhyNot()
    {
        if (BinFolder() == null) return "PostgreSQL is not installed (Debian's postgresql package; .ci/run installs it)";
        if (IsRoot && !File.Exists("/usr/sbin/runuser") && !File.Exists("/sbin/runuser")) return "running as root without runuser to start PostgreSQL as nobody";
        return null;
    }

    /// <summary>Creates and starts a cluster; only where <see cref="WhyNot"/> is null.</summary>
    public static PostgresCluster Start()
    {
        string bin = BinFolder() ?? throw new InvalidOperationException(WhyNot());
        bool root = IsRoot;
        string folder = Directory.CreateTempSubdirectory("vonteka-pg-").FullName;
        if (root) Run("chown", "nobody", folder);
        var cluster = new PostgresCluster(folder, bin, root, FreePort());
        try
        {
            cluster.As(Path.Combine(bin, "initdb"), "-D", cluster.Data, "-U", "vonteka", "-A", "trust", "-E", "UTF8", "--no-sync");
            cluster.As(Path.Combine(bin, "pg_ctl"), "-D", cluster.Data, "-l", Path.Combine(folder, "log"), "-w", "-t", "60",
                "-o", $"-p {cluster.Port} -k {folder} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=200", "start");
        }
        catch
        {
            cluster.Dispose();
            throw;
        }
        return cluster;
    }

    string Data => Path.Combine(folder, "data");

    /// <summary>Creates an empty database on the cluster.</summary>
    public void CreateDatabase(string name)
    {
        using var db = new Npgsql.NpgsqlConnection(ConnectionString("postgres"));
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = $"CREATE DATABASE {name}";
        cmd.ExecuteNonQuery();
    }

    /// <summary>A count the database answers (the load bench's check that no game was lost or doubled).</summary>
    public long Count(string database, string sql)
    {
        using var db = new Npgsql.NpgsqlConnection(ConnectionString(database));
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Runs a PostgreSQL program with no descriptor beyond the standard three: the server it starts
    /// outlives this call, and must not keep open what the test run inherited (a lock other programs
    /// wait for).
    /// </summary>
    void As(string program, params string[] args)
    {
        var closed = new[] { "bash", "-c", CloseInherited, "postgres-program", program }.Concat(args);
        if (asNobody) Run("runuser", new[] { "-u", "nobody", "--" }.Concat(closed).ToArray());
        else Run(closed.First(), closed.Skip(1).ToArray());
    }

    const string CloseInherited = "for fd in $(ls /proc/$$/fd); do [ \"$fd\" -gt 2 ] && eval \"exec $fd>&-\" 2>/dev/null; done; exec \"$@\"";

    static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = "/" };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90))) p.Kill(entireProcessTree: true);
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({p.ExitCode}): {errors.Result}{output.Result}");
    }

    static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        try
        {
            if (Directory.Exists(Data)) As(Path.Combine(bin, "pg_ctl"), "-D", Data, "-m", "immediate", "-w", "stop");
        }
        catch (InvalidOperationException) { }
        Directory.Delete(folder, recursive: true);
    }
}
