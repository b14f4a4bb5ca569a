-- Pseudos compared as a player reads them (NFKC, case folded). Filled by the service for older rows; a legacy
-- collision keeps a unique placeholder instead.
ALTER TABLE users ADD COLUMN pseudo_skeleton TEXT;
CREATE UNIQUE INDEX users_pseudo_skeleton ON users (pseudo_skeleton);

-- Sessions end at an absolute time; those open at the upgrade get the default life from now.
ALTER TABLE users ADD COLUMN session_expires_at INTEGER NOT NULL DEFAULT 0;
UPDATE users SET session_expires_at = (CAST(strftime('%s', 'now') AS INTEGER) + 30 * 86400) * 1000
WHERE session_hash IS NOT NULL;

-- Pace of won cards: the earliest moment the next one is due (ms), and the cards won by play on a game day.
ALTER TABLE users ADD COLUMN point_due_at INTEGER NOT NULL DEFAULT 0;
ALTER TABLE users ADD COLUMN play_day TEXT NOT NULL DEFAULT '';
ALTER TABLE users ADD COLUMN play_cards INTEGER NOT NULL DEFAULT 0;

-- Whether the running game has had its one continue.
ALTER TABLE users ADD COLUMN continued INTEGER NOT NULL DEFAULT 0;

-- Who confirmed a code: the hash of the client's address key; only that client may then set the password.
ALTER TABLE recovery_codes ADD COLUMN confirmed_by BLOB;
