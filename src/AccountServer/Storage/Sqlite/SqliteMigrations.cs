/*
 * Holds the SQLite schema as two ordered tracks, which ServerStorage hands to one SqliteDatabase
 * each. Migrate uses the file's user_version as an index into the track's steps, runs that step
 * and stores its Version, until the counter equals the step count. A file at 1 therefore runs the
 * second entry, numbered 2, so positions and numbers have to stay in line. A step that has been
 * applied is not run again: changing its text leaves existing files as they were, and removing one
 * makes them look newer than the server, which Migrate refuses.
 */
namespace Halvoren.AccountServer.Storage.Sqlite;

/// <summary>
/// The SQLite text of every schema step. The accounts track lives in cuentas.db, the push track in
/// push.db (the channel can be dropped or reset without touching accounts). Adding a table: see
/// <see cref="Migration"/> — append the step here and, with the same number, in PostgresMigrations.
/// </summary>
internal static class SqliteMigrations
{
    /// <summary>
    /// Steps build on each other: step 2 alters the users table of step 1, and step 3 the
    /// staff_sessions of step 2. A NOT NULL column added to an existing table needs a non-null
    /// default in SQLite, hence DEFAULT 0 on authenticated_at, which older sessions receive. The
    /// cascades work only because Open turns foreign_keys on for each connection. The keys of
    /// push_daily and representatives are the conflict targets of their stores' upserts. SQLite
    /// cannot alter a CHECK in place, so a new role, stage or state value means rebuilding that
    /// table in a further step.
    /// </summary>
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
        new Migration(2, "consola: personal, sesiones, auditoría, notificaciones, series de uso y de dispositivos, correos, cambios de perfil, cuentas deshabilitadas", """
            ALTER TABLE users ADD COLUMN disabled_at INTEGER;
            CREATE INDEX users_by_created ON users(created_at);
            CREATE INDEX users_by_estado ON users(estado, especialidad);
            CREATE INDEX users_by_especialidad ON users(especialidad);
            CREATE INDEX users_by_cedula ON users(cedula);

            CREATE TABLE usage_daily (
                day TEXT PRIMARY KEY,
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
                reports INTEGER NOT NULL DEFAULT 0
            ) STRICT;

            CREATE TABLE push_daily (
                day TEXT NOT NULL,
                app_id TEXT NOT NULL,
                peak INTEGER NOT NULL,
                opened INTEGER NOT NULL,
                PRIMARY KEY (day, app_id)
            ) STRICT;

            CREATE TABLE staff (
                id INTEGER PRIMARY KEY,
                email TEXT NOT NULL,
                email_key TEXT NOT NULL UNIQUE,
                role TEXT NOT NULL CHECK (role IN ('admin', 'marketing')),
                password_algorithm TEXT NOT NULL,
                password_iterations INTEGER NOT NULL,
                password_salt BLOB NOT NULL,
                password_hash BLOB NOT NULL,
                totp_secret BLOB,
                totp_enrolled_at INTEGER,
                totp_last_step INTEGER NOT NULL DEFAULT 0,
                disabled_at INTEGER,
                created_at INTEGER NOT NULL,
                last_sign_in_at INTEGER
            ) STRICT;

            CREATE TABLE staff_sessions (
                token_hash BLOB PRIMARY KEY,
                staff_id INTEGER NOT NULL REFERENCES staff(id) ON DELETE CASCADE,
                stage TEXT NOT NULL CHECK (stage IN ('password', 'full')),
                csrf TEXT NOT NULL,
                created_at INTEGER NOT NULL,
                last_seen_at INTEGER NOT NULL
            ) STRICT;
            CREATE INDEX staff_sessions_by_staff ON staff_sessions(staff_id);

            CREATE TABLE audit_log (
                id INTEGER PRIMARY KEY,
                at INTEGER NOT NULL,
                actor TEXT NOT NULL,
                action TEXT NOT NULL,
                detail TEXT NOT NULL,
                client TEXT NOT NULL
            ) STRICT;
            CREATE INDEX audit_log_by_time ON audit_log(at);

            CREATE TABLE console_notifications (
                id INTEGER PRIMARY KEY,
                title TEXT NOT NULL,
                body TEXT NOT NULL,
                url TEXT,
                send_at INTEGER NOT NULL,
                state TEXT NOT NULL CHECK (state IN ('programada', 'enviada', 'cancelada')),
                created_by TEXT NOT NULL,
                created_at INTEGER NOT NULL,
                sent_at INTEGER,
                push_id TEXT,
                subscribers INTEGER,
                delivered INTEGER NOT NULL DEFAULT 0
            ) STRICT;
            CREATE INDEX console_notifications_due ON console_notifications(state, send_at);
            CREATE INDEX console_notifications_by_push ON console_notifications(push_id);

            CREATE TABLE mail_log (
                id INTEGER PRIMARY KEY,
                at INTEGER NOT NULL,
                kind TEXT NOT NULL,
                recipient TEXT NOT NULL,
                subject TEXT NOT NULL,
                state TEXT NOT NULL CHECK (state IN ('enviado', 'fallido')),
                error TEXT
            ) STRICT;
            CREATE INDEX mail_log_by_time ON mail_log(at);

            CREATE TABLE profile_changes (
                id INTEGER PRIMARY KEY,
                user_id INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                at INTEGER NOT NULL,
                password_changed INTEGER NOT NULL,
                estado TEXT,
                especialidad TEXT
            ) STRICT;
            CREATE INDEX profile_changes_by_user ON profile_changes(user_id, at);
            """),
        new Migration(3, "consola: hora de la última comprobación de la identidad de cada sesión", """
            ALTER TABLE staff_sessions ADD COLUMN authenticated_at INTEGER NOT NULL DEFAULT 0;
            """),
    ]);

    /// <summary>
    /// Numbered independently of the accounts track, since this file has its own user_version: the
    /// next step here is 2, whatever number accounts has reached. AUTOINCREMENT keeps seq rising
    /// even after deletions. With rows 1 to 3 and row 3 deleted, the next is 4, where a plain
    /// INTEGER PRIMARY KEY would hand out 3 again, and a reader remembering the last seq it saw
    /// would miss the new row. The index on (app_id, seq) serves reading one application's
    /// notifications in order, the one on created_at selecting by age across applications.
    /// </summary>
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
