namespace Halvoren.AccountServer.Storage.Sqlite;

/// <summary>
/// The SQLite text of every schema step. The accounts track lives in cuentas.db, the push track in
/// push.db (the channel can be dropped or reset without touching accounts). Adding a table: see
/// <see cref="Migration"/> — append the step here and, with the same number, in PostgresMigrations.
/// </summary>
internal static class SqliteMigrations
{
    public static readonly MigrationTrack Accounts = new("cuentas",
    [
        new Migration(1, "usuarios, representantes, enlaces de recuperación, uso", """
            CREATE TABLE users (
                id INTEGER PRIMARY KEY,
                email TEXT NOT NULL,
                email_key TEXT NOT NULL UNIQUE,
                nombre TEXT NOT NULL,
                cedula TEXT NOT NULL,
                estado TEXT NOT NULL,
                especialidad TEXT NOT NULL,
                sistema_operativo TEXT NOT NULL,
                modelo_cel TEXT NOT NULL,
                repre TEXT NOT NULL,
                nombre_repre TEXT,
                password_algorithm TEXT NOT NULL,
                password_iterations INTEGER NOT NULL,
                password_salt BLOB NOT NULL,
                password_hash BLOB NOT NULL,
                created_at INTEGER NOT NULL,
                updated_at INTEGER NOT NULL
            ) STRICT;

            CREATE TABLE representatives (
                numero TEXT PRIMARY KEY,
                nombre TEXT NOT NULL,
                activo INTEGER NOT NULL DEFAULT 1
            ) STRICT;

            CREATE TABLE reset_tokens (
                token_hash BLOB PRIMARY KEY,
                user_id INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                created_at INTEGER NOT NULL,
                expires_at INTEGER NOT NULL,
                used_at INTEGER
            ) STRICT;
            CREATE INDEX reset_tokens_by_user ON reset_tokens(user_id);

            CREATE TABLE usage_stats (
                email_key TEXT PRIMARY KEY,
                clk_modelos INTEGER NOT NULL DEFAULT 0,
                clk_compartir INTEGER NOT NULL DEFAULT 0,
                clk_perfil INTEGER NOT NULL DEFAULT 0,
                clk_acerca_de INTEGER NOT NULL DEFAULT 0,
                clk_cerebro INTEGER NOT NULL DEFAULT 0,
                clk_neurona INTEGER NOT NULL DEFAULT 0,
                clk_resonancia INTEGER NOT NULL DEFAULT 0,
                clk_cambio_pass INTEGER NOT NULL DEFAULT 0,
                clk_cambio_estado INTEGER NOT NULL DEFAULT 0,
                clk_cambio_especialidad INTEGER NOT NULL DEFAULT 0,
                reports INTEGER NOT NULL DEFAULT 0,
                first_report_at INTEGER NOT NULL,
                last_report_at INTEGER NOT NULL
            ) STRICT;
            """),
    ]);

    public static readonly MigrationTrack Push = new("push",
    [
        new Migration(1, "notificaciones retenidas", """
            CREATE TABLE push_meta (
                name TEXT PRIMARY KEY,
                value TEXT NOT NULL
            ) STRICT;

            CREATE TABLE push_notifications (
                seq INTEGER PRIMARY KEY AUTOINCREMENT,
                app_id TEXT NOT NULL,
                title TEXT NOT NULL,
                body TEXT NOT NULL,
                url TEXT,
                created_at INTEGER NOT NULL
            ) STRICT;
            CREATE INDEX push_notifications_by_app ON push_notifications(app_id, seq);
            CREATE INDEX push_notifications_by_time ON push_notifications(created_at);
            """),
    ]);
}
