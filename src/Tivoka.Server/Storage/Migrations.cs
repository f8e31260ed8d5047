using System.Data.Common;

namespace Tivoka.Server.Storage;

/// <summary>Versioned schema changes, applied in order at start; a version once shipped is never edited.</summary>
internal static class Migrations
{
    private static string[] Steps(Database db) =>
    [
        // 1: accounts, sessions, the ledger with its operation replies, boosters, mail links, photos, logs.
        $"""
        CREATE TABLE accounts (
            id {db.IdentityColumn},
            email TEXT NOT NULL UNIQUE,
            password_hash TEXT NOT NULL,
            confirmed INTEGER NOT NULL DEFAULT 0,
            nickname TEXT NOT NULL DEFAULT '',
            url_photo TEXT NOT NULL DEFAULT '',
            referral_code TEXT NOT NULL UNIQUE,
            referred_by BIGINT NULL,
            friends INTEGER NOT NULL DEFAULT 0,
            balance BIGINT NOT NULL DEFAULT 0 CHECK (balance >= 0),
            in_game BIGINT NOT NULL DEFAULT 0,
            autoclicker INTEGER NOT NULL DEFAULT 0,
            donat INTEGER NOT NULL DEFAULT 0,
            donate2_left BIGINT NOT NULL DEFAULT 0,
            bucket_taps DOUBLE PRECISION NOT NULL DEFAULT 0,
            bucket_at BIGINT NOT NULL DEFAULT 0,
            suspicion BIGINT NOT NULL DEFAULT 0,
            session_id BIGINT NULL,
            created_at BIGINT NOT NULL
        );
        CREATE TABLE sessions (
            id {db.IdentityColumn},
            account_id BIGINT NOT NULL REFERENCES accounts(id),
            token_hash TEXT NOT NULL UNIQUE,
            kid TEXT NOT NULL UNIQUE,
            key_hex TEXT NOT NULL,
            created_at BIGINT NOT NULL,
            last_seen BIGINT NOT NULL,
            ended_at BIGINT NULL,
            end_code INTEGER NULL
        );
        CREATE INDEX sessions_account ON sessions(account_id);
        CREATE TABLE seen_nonces (
            kid TEXT NOT NULL,
            nonce TEXT NOT NULL,
            seen_at BIGINT NOT NULL,
            PRIMARY KEY (kid, nonce)
        );
        CREATE INDEX seen_nonces_time ON seen_nonces(seen_at);
        CREATE TABLE ledger (
            id {db.IdentityColumn},
            account_id BIGINT NOT NULL REFERENCES accounts(id),
            delta BIGINT NOT NULL,
            reason TEXT NOT NULL,
            op_id TEXT NULL,
            balance_after BIGINT NOT NULL,
            created_at BIGINT NOT NULL
        );
        CREATE INDEX ledger_account ON ledger(account_id);
        CREATE TABLE operations (
            account_id BIGINT NOT NULL REFERENCES accounts(id),
            op_id TEXT NOT NULL,
            reply TEXT NOT NULL,
            created_at BIGINT NOT NULL,
            PRIMARY KEY (account_id, op_id)
        );
        CREATE TABLE boosters (
            account_id BIGINT NOT NULL REFERENCES accounts(id),
            idx INTEGER NOT NULL,
            multiply INTEGER NOT NULL,
            ends_at BIGINT NOT NULL,
            PRIMARY KEY (account_id, idx)
        );
        CREATE TABLE mail_links (
            token_hash TEXT PRIMARY KEY,
            account_id BIGINT NOT NULL REFERENCES accounts(id),
            purpose TEXT NOT NULL,
            expires_at BIGINT NOT NULL,
            used_at BIGINT NULL
        );
        CREATE TABLE photos (
            name TEXT PRIMARY KEY,
            account_id BIGINT NOT NULL REFERENCES accounts(id),
            bytes {db.BlobType} NOT NULL,
            created_at BIGINT NOT NULL
        );
        CREATE TABLE client_logs (
            id {db.IdentityColumn},
            received_at BIGINT NOT NULL,
            body TEXT NOT NULL
        );
        """,
        // 2: the replay guard as a log that only appends (see NonceGuard), keyed by the request's sealed
        // time and a hash of its key id and nonce; seen_nonces is only read and pruned from now on. The
        // ledger loses its account index, which every click row dirtied a leaf of; check-ledger scans.
        $"""
        CREATE TABLE nonces (
            id {db.IdentityColumn},
            sealed_at BIGINT NOT NULL,
            key_hash BIGINT NOT NULL,
            seen_at BIGINT NOT NULL
        );
        {(db.IsPostgres ? "CREATE UNIQUE INDEX nonces_key ON nonces (sealed_at, key_hash);" : "")}
        DROP INDEX ledger_account;
        """,
        // 3: PostgreSQL's click lanes send a group's checks, writes and commit together; a check that
        // finds the rows changed since the lane read them aborts the transaction through this.
        db.IsPostgres
            ? """
              CREATE FUNCTION expect_unchanged(ok BOOLEAN) RETURNS BOOLEAN LANGUAGE plpgsql AS $$
              BEGIN
                  IF ok IS NOT TRUE THEN
                      RAISE EXCEPTION 'rows changed since they were read' USING ERRCODE = '40001';
                  END IF;
                  RETURN TRUE;
              END
              $$
              """
            : "",
        // 4: PostgreSQL's click groups spent more on two checks than on the rows they guard. The
        // ledger's foreign key cost a lookup and a row lock per ledger row (a third of a click group's
        // time); every ledger row is written with its account's update in one transaction, and
        // check-ledger reports rows of unknown accounts. The nonces' id key was an index kept only
        // for pruning, which now deletes by sealed time through the unique index. SQLite keeps both:
        // its key check is a lookup in the same file, and dropping it would rebuild the ledger.
        db.IsPostgres
            ? """
              ALTER TABLE ledger DROP CONSTRAINT ledger_account_id_fkey;
              ALTER TABLE nonces DROP CONSTRAINT nonces_pkey
              """
            : "",
        // 5: whatever changes a session or a booster row also gives its account a new row version, so
        // a click lane that remembers an account needs to check that one version only.
        db.IsPostgres
            ? """
              CREATE FUNCTION touch_account() RETURNS TRIGGER LANGUAGE plpgsql AS $$
              BEGIN
                  UPDATE accounts SET balance = balance
                  WHERE id = CASE WHEN TG_OP = 'DELETE' THEN OLD.account_id ELSE NEW.account_id END;
                  RETURN NULL;
              END
              $$;
              CREATE TRIGGER sessions_touch_account AFTER INSERT OR UPDATE OR DELETE ON sessions
                  FOR EACH ROW EXECUTE FUNCTION touch_account();
              CREATE TRIGGER boosters_touch_account AFTER INSERT OR UPDATE OR DELETE ON boosters
                  FOR EACH ROW EXECUTE FUNCTION touch_account()
              """
            : "",
        // 6: each activation link carries the password and the session of the registration it was
        // sent for; mail leaves through a queue after the reply; addresses that logged in to an
        // account before are known to it, so a stranger's failed guesses do not lock the owner out.
        $"""
        ALTER TABLE mail_links ADD COLUMN password_hash TEXT NULL;
        ALTER TABLE mail_links ADD COLUMN session_id BIGINT NULL;
        CREATE TABLE mail_queue (
            id {db.IdentityColumn},
            to_address TEXT NOT NULL,
            subject TEXT NOT NULL,
            body TEXT NOT NULL,
            created_at BIGINT NOT NULL,
            attempts INTEGER NOT NULL DEFAULT 0,
            next_at BIGINT NOT NULL
        );
        CREATE INDEX mail_queue_next ON mail_queue(next_at);
        CREATE TABLE login_addresses (
            account_id BIGINT NOT NULL,
            address_hash TEXT NOT NULL,
            seen_at BIGINT NOT NULL,
            PRIMARY KEY (account_id, address_hash)
        )
        """,
        // 7: the operation ids of an account's latest click batches, so a batch delivered again after
        // its reply was lost is answered without being credited twice.
        "ALTER TABLE accounts ADD COLUMN click_ops TEXT NOT NULL DEFAULT ''",
        // 8: the economy. Web purchases are owned until an end time (-1: for ever; 0: never bought),
        // replacing the flags that had no end; each kept operation reply remembers what its request
        // asked, so an op id used again for something else is refused; the shop's catalogue, seeded
        // with the designed boosters and the site's two items; withdrawals; the roulette's seeds, each with the wheel it draws on;
        // paid orders; the clicks an account earned by tapping, for the rating. Nicknames still as the
        // e-mail's local part (the old default) are replaced: the rating shows them to everyone.
        $"""
        ALTER TABLE accounts ADD COLUMN donat_until BIGINT NOT NULL DEFAULT 0;
        ALTER TABLE accounts ADD COLUMN donate2_until BIGINT NOT NULL DEFAULT 0;
        UPDATE accounts SET donat_until = CASE WHEN donat <> 0 THEN -1 ELSE 0 END,
            donate2_until = CASE WHEN donate2_left < 0 THEN -1 WHEN donate2_left > 0 THEN {db.NowSql} + donate2_left ELSE 0 END;
        ALTER TABLE accounts ADD COLUMN earned BIGINT NOT NULL DEFAULT 0;
        UPDATE accounts SET earned = COALESCE((SELECT SUM(delta) FROM ledger WHERE ledger.account_id = accounts.id AND ledger.reason = 'clicks'), 0);
        ALTER TABLE accounts ADD COLUMN flagged INTEGER NOT NULL DEFAULT 0;
        UPDATE accounts SET nickname = 'Игрок ' || CAST(id AS TEXT)
            WHERE nickname = {(db.IsPostgres ? "left(split_part(email, '@', 1), 24)" : "substr(substr(email, 1, instr(email, '@') - 1), 1, 24)")};
        ALTER TABLE operations ADD COLUMN request TEXT NOT NULL DEFAULT '';
        CREATE TABLE shop_items (
            code TEXT PRIMARY KEY,
            position INTEGER NOT NULL,
            title TEXT NOT NULL,
            price BIGINT NOT NULL,
            kind TEXT NOT NULL,
            booster INTEGER NULL,
            autoclicker_seconds BIGINT NULL,
            icon TEXT NOT NULL DEFAULT '',
            image TEXT NOT NULL DEFAULT '',
            url TEXT NOT NULL DEFAULT '',
            price_text TEXT NOT NULL DEFAULT '',
            color TEXT NOT NULL DEFAULT ''
        );
        INSERT INTO shop_items (code, position, title, price, kind, booster, autoclicker_seconds, icon, url, price_text, color) VALUES
            ('item0', 1, 'Бустер x2 на 1 час', 1000, 'booster', 0, NULL, '', '', '', '#4A8FD8'),
            ('item1', 2, 'Бустер x3 на 3 часа', 5000, 'booster', 1, NULL, '', '', '', '#7B5BD6'),
            ('item2', 3, 'Бустер x4 на 24 часа', 30000, 'booster', 2, NULL, '', '', '', '#C8557A'),
            ('item3', 4, 'Бустер x5 на 12 часов', 25000, 'booster', 3, NULL, '', '', '', '#D08A2C'),
            ('adreward', 5, 'x2 на 30 минут за рекламу', 0, 'adreward', 4, NULL, 'ad', '', 'Смотреть', '#2E9E7E'),
            ('autoclicker_day', 6, 'Автокликер на сутки', 20000, 'autoclicker', NULL, 86400, 'cursor', '', '', '#2A5DB0'),
            ('autoclicker', 7, 'Автокликер навсегда', 0, 'autoclicker', NULL, NULL, 'cursor', '/api/donate.php?donate=2', '199 ₽', '#9A5BC8'),
            ('noads', 8, 'Меньше рекламы', 0, 'donate', NULL, NULL, 'ad', '/api/donate.php', '99 ₽', '#D0603C');
        CREATE TABLE withdrawals (
            id {db.IdentityColumn},
            account_id BIGINT NOT NULL REFERENCES accounts(id),
            token TEXT NOT NULL,
            token_hash TEXT NOT NULL UNIQUE,
            op_id TEXT NOT NULL,
            clicks BIGINT NOT NULL,
            robux BIGINT NOT NULL,
            state TEXT NOT NULL,
            recipient TEXT NOT NULL DEFAULT '',
            flagged INTEGER NOT NULL DEFAULT 0,
            note TEXT NOT NULL DEFAULT '',
            created_at BIGINT NOT NULL,
            updated_at BIGINT NOT NULL
        );
        CREATE INDEX withdrawals_account ON withdrawals(account_id, id);
        CREATE INDEX withdrawals_state ON withdrawals(state, id);
        CREATE TABLE roll_seeds (
            id {db.IdentityColumn},
            account_id BIGINT NOT NULL REFERENCES accounts(id),
            seed TEXT NOT NULL,
            seed_hash TEXT NOT NULL UNIQUE,
            wheel TEXT NOT NULL,
            spins INTEGER NOT NULL DEFAULT 0,
            created_at BIGINT NOT NULL,
            revealed_at BIGINT NULL
        );
        CREATE INDEX roll_seeds_account ON roll_seeds(account_id, id);
        CREATE UNIQUE INDEX roll_seeds_current ON roll_seeds(account_id) WHERE revealed_at IS NULL;
        CREATE INDEX roll_seeds_revealed ON roll_seeds(revealed_at) WHERE revealed_at IS NOT NULL;
        CREATE TABLE roll_spins (
            seed_id BIGINT NOT NULL REFERENCES roll_seeds(id),
            nonce INTEGER NOT NULL,
            sector INTEGER NOT NULL,
            prize TEXT NOT NULL,
            created_at BIGINT NOT NULL,
            PRIMARY KEY (seed_id, nonce)
        );
        CREATE TABLE payments (
            order_id TEXT PRIMARY KEY,
            account_id BIGINT NOT NULL REFERENCES accounts(id),
            product TEXT NOT NULL,
            body TEXT NOT NULL,
            received_at BIGINT NOT NULL
        )
        """,
        // 9: the captcha. Clicks of an account asked for a captcha are held beside its balance until
        // it is solved; each challenge is one puzzle, built from its seed, for one account.
        """
        ALTER TABLE accounts ADD COLUMN held_clicks BIGINT NOT NULL DEFAULT 0;
        CREATE TABLE captcha_challenges (
            id TEXT PRIMARY KEY,
            account_id BIGINT NOT NULL REFERENCES accounts(id),
            kind TEXT NOT NULL,
            seed BIGINT NOT NULL,
            state TEXT NOT NULL,
            wrong INTEGER NOT NULL DEFAULT 0,
            created_at BIGINT NOT NULL,
            expires_at BIGINT NOT NULL,
            ended_at BIGINT NULL
        );
        CREATE INDEX captcha_challenges_account ON captcha_challenges(account_id, created_at);
        CREATE UNIQUE INDEX captcha_challenges_open ON captcha_challenges(account_id) WHERE state = 'open'
        """,
        // 10: the service's own ads and notifications. Creatives by format, seeded with the game's own
        // announcements; each served view (its id kept hashed) with its unit, time and seconds to watch, and
        // the account it paid a reward to; the message queue per account; push messages (no account: to
        // everyone) and the installs' push tokens, each bound to the session that registered it.
        $"""
        CREATE TABLE ad_creatives (
            id {db.IdentityColumn},
            format TEXT NOT NULL,
            title TEXT NOT NULL,
            body TEXT NOT NULL,
            picture TEXT NOT NULL,
            link TEXT NOT NULL,
            seconds INTEGER NOT NULL,
            enabled INTEGER NOT NULL DEFAULT 1,
            served BIGINT NOT NULL DEFAULT 0
        );
        INSERT INTO ad_creatives (format, title, body, picture, link, seconds) VALUES
            ('interstitial', 'Бустеры в магазине', 'Бустер умножает каждое нажатие. Загляните в магазин — там есть x2, x3, x4 и x5.', 'booster', '/info', 5),
            ('interstitial', 'Позовите друга', 'Поделитесь промо-кодом из профиля: за каждого друга — бонусные клики вам обоим.', 'friends', '/lk/tasks/', 5),
            ('interstitial', 'Арена на ставки', 'Сразитесь с другим игроком на арене и заберите его ставку.', 'arena', '/info', 5),
            ('rewarded', 'Рулетка удачи', 'Крутите рулетку за клики — призы до бустера x5. Честность каждого вращения можно проверить.', 'roulette', '/info', 15),
            ('rewarded', 'Рейтинг игроков', 'Попадите в сотню лучших: рейтинг считает клики, набранные нажатиями.', 'rating', '/info', 15),
            ('rewarded', 'Вывод в Robux', 'Накопленные клики можно обменять на Robux прямо в игре.', 'robux', '/', 15);
        CREATE TABLE ad_views (
            view_hash TEXT PRIMARY KEY,
            unit TEXT NOT NULL,
            format TEXT NOT NULL,
            creative_id BIGINT NOT NULL,
            seconds INTEGER NOT NULL,
            served_at BIGINT NOT NULL,
            paid_account BIGINT NULL,
            paid_at BIGINT NULL
        );
        CREATE INDEX ad_views_served ON ad_views(served_at);
        CREATE INDEX ad_views_paid ON ad_views(paid_account, paid_at) WHERE paid_account IS NOT NULL;
        CREATE TABLE notifications (
            id {db.IdentityColumn},
            account_id BIGINT NOT NULL REFERENCES accounts(id),
            title TEXT NOT NULL,
            body TEXT NOT NULL,
            source TEXT NOT NULL,
            created_at BIGINT NOT NULL,
            delivered_at BIGINT NULL
        );
        CREATE INDEX notifications_waiting ON notifications(account_id, id) WHERE delivered_at IS NULL;
        CREATE INDEX notifications_created ON notifications(created_at);
        CREATE TABLE push_messages (
            id {db.IdentityColumn},
            account_id BIGINT NULL,
            title TEXT NOT NULL,
            body TEXT NOT NULL,
            created_at BIGINT NOT NULL
        );
        CREATE INDEX push_messages_account ON push_messages(account_id, id);
        CREATE INDEX push_messages_created ON push_messages(created_at);
        CREATE TABLE push_tokens (
            token_hash TEXT PRIMARY KEY,
            session_id BIGINT NOT NULL,
            account_id BIGINT NOT NULL,
            platform TEXT NOT NULL,
            version TEXT NOT NULL,
            enabled INTEGER NOT NULL,
            delivered_id BIGINT NOT NULL,
            updated_at BIGINT NOT NULL
        );
        CREATE INDEX push_tokens_session ON push_tokens(session_id)
        """,
        // 11: the arena. One-time join tickets, kept as hashes; the stakes of fighters held in escrow,
        // one row per entry into a fight, from the debit to its one settlement.
        """
        CREATE TABLE arena_tickets (
            ticket_hash TEXT PRIMARY KEY,
            account_id BIGINT NOT NULL,
            session_id BIGINT NOT NULL,
            node TEXT NOT NULL,
            expires_at BIGINT NOT NULL,
            used_at BIGINT NULL
        );
        CREATE INDEX arena_tickets_expiry ON arena_tickets(expires_at);
        CREATE TABLE arena_escrow (
            entry_id TEXT PRIMARY KEY,
            match_id TEXT NOT NULL,
            account_id BIGINT NOT NULL,
            node TEXT NOT NULL,
            stake BIGINT NOT NULL,
            won BIGINT NOT NULL DEFAULT 0,
            bonus BIGINT NOT NULL DEFAULT 0,
            given BIGINT NOT NULL DEFAULT 0,
            house BIGINT NOT NULL DEFAULT 0,
            payout BIGINT NOT NULL DEFAULT 0,
            state TEXT NOT NULL,
            created_at BIGINT NOT NULL,
            settled_at BIGINT NULL
        );
        CREATE INDEX arena_escrow_held ON arena_escrow(node) WHERE state = 'held'
        """,
    ];

    /// <param name="upTo">The version to stop at (tests of a step, on data as the version before it left it); all when null.</param>
    public static async Task ApplyAsync(Database db, CancellationToken ct = default, int? upTo = null)
    {
        await using var c = await db.OpenAsync(ct);
        await Sql.ExecuteAsync(c, null, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        var steps = Steps(db);
        await using var tx = await c.BeginTransactionAsync(ct);
        // Serialise concurrent starters of several service processes on one PostgreSQL database.
        if (db.IsPostgres)
            await Sql.ExecuteAsync(c, tx, "LOCK TABLE schema_version IN EXCLUSIVE MODE");
        var current = await Sql.ScalarAsync(c, tx, "SELECT MAX(version) FROM schema_version") ?? 0;
        if (current > steps.Length)
            throw new InvalidOperationException($"The database has schema version {current}, newer than this service ({steps.Length}).");
        for (var v = (int)current; v < (upTo ?? steps.Length); v++)
        {
            await RunScriptAsync(c, tx, steps[v]);
            await Sql.ExecuteAsync(c, tx, "INSERT INTO schema_version (version) VALUES (@v)", ("@v", v + 1));
        }
        await tx.CommitAsync(ct);
    }

    private static async Task RunScriptAsync(DbConnection c, DbTransaction tx, string script)
    {
        foreach (var statement in Statements(script))
            await Sql.ExecuteAsync(c, tx, statement);
    }

    /// <summary>The script's statements: split at semicolons outside $$-quoted function bodies.</summary>
    private static IEnumerable<string> Statements(string script)
    {
        var parts = script.Split("$$");
        var current = new System.Text.StringBuilder();
        for (var i = 0; i < parts.Length; i++)
        {
            if (i % 2 == 1)
            {
                current.Append("$$").Append(parts[i]).Append("$$");
                continue;
            }
            var pieces = parts[i].Split(';');
            for (var j = 0; j < pieces.Length; j++)
            {
                current.Append(pieces[j]);
                if (j == pieces.Length - 1)
                    break;
                if (current.ToString().Trim() is { Length: > 0 } statement)
                    yield return statement;
                current.Clear();
            }
        }
        if (current.ToString().Trim() is { Length: > 0 } last)
            yield return last;
    }
}
