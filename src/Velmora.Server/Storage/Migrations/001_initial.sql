-- Accounts. Keys are the case-folded pseudo and e-mail, so uniqueness ignores case.
CREATE TABLE users (
    id              INTEGER PRIMARY KEY,
    pseudo          TEXT    NOT NULL,
    pseudo_key      TEXT    NOT NULL UNIQUE,
    email           TEXT    NOT NULL,
    email_key       TEXT    NOT NULL UNIQUE,
    password_hash   TEXT    NOT NULL,
    banned          INTEGER NOT NULL DEFAULT 0,
    cards           INTEGER NOT NULL DEFAULT 0 CHECK (cards >= 0),
    money_cents     INTEGER NOT NULL DEFAULT 0 CHECK (money_cents >= 0),
    lives           INTEGER NOT NULL DEFAULT 0 CHECK (lives >= 0),
    score           INTEGER NOT NULL DEFAULT 0 CHECK (score >= 0),
    best_score      INTEGER NOT NULL DEFAULT 0,
    game_overs      INTEGER NOT NULL DEFAULT 0,
    last_card       INTEGER NOT NULL DEFAULT -1,
    in_game         INTEGER NOT NULL DEFAULT 0,
    winner          INTEGER NOT NULL DEFAULT 0,
    games_day       TEXT    NOT NULL DEFAULT '',
    games_used      INTEGER NOT NULL DEFAULT 0,
    session_hash    BLOB,
    created_at      INTEGER NOT NULL
);

-- Every movement of cards; per user the deltas sum to users.cards.
CREATE TABLE card_ledger (
    id          INTEGER PRIMARY KEY,
    user_id     INTEGER NOT NULL REFERENCES users (id),
    delta       INTEGER NOT NULL,
    reason      TEXT    NOT NULL,
    at          INTEGER NOT NULL
);
CREATE INDEX card_ledger_user ON card_ledger (user_id);

-- Best score of each player in each six-hour period, with the moment it was first reached.
CREATE TABLE period_scores (
    period      INTEGER NOT NULL,
    user_id     INTEGER NOT NULL REFERENCES users (id),
    score       INTEGER NOT NULL,
    reached_at  INTEGER NOT NULL,
    PRIMARY KEY (period, user_id)
);
CREATE INDEX period_scores_rank ON period_scores (period, score DESC, reached_at, user_id);

-- One row per closed period: its key is what makes a period close exactly once.
CREATE TABLE period_closes (
    period      INTEGER PRIMARY KEY,
    closed_at   INTEGER NOT NULL
);

CREATE TABLE period_winners (
    period      INTEGER NOT NULL REFERENCES period_closes (period),
    place       INTEGER NOT NULL,
    user_id     INTEGER NOT NULL REFERENCES users (id),
    score       INTEGER NOT NULL,
    cards       INTEGER NOT NULL,
    PRIMARY KEY (period, place)
);

CREATE TABLE payouts (
    id          INTEGER PRIMARY KEY,
    user_id     INTEGER NOT NULL REFERENCES users (id),
    method      INTEGER NOT NULL CHECK (method IN (1, 2)),
    account     TEXT    NOT NULL,
    cards       INTEGER NOT NULL,
    cents       INTEGER NOT NULL,
    status      TEXT    NOT NULL DEFAULT 'pending',
    created_at  INTEGER NOT NULL
);
CREATE INDEX payouts_status ON payouts (status);

CREATE TABLE recovery_codes (
    id              INTEGER PRIMARY KEY,
    user_id         INTEGER NOT NULL REFERENCES users (id),
    code_hash       BLOB    NOT NULL,
    expires_at      INTEGER NOT NULL,
    used            INTEGER NOT NULL DEFAULT 0,
    confirmed_at    INTEGER,
    consumed        INTEGER NOT NULL DEFAULT 0
);
CREATE INDEX recovery_codes_hash ON recovery_codes (code_hash);
CREATE INDEX recovery_codes_user ON recovery_codes (user_id);

CREATE TABLE support_messages (
    id          INTEGER PRIMARY KEY,
    user_id     INTEGER NOT NULL REFERENCES users (id),
    message     TEXT    NOT NULL,
    created_at  INTEGER NOT NULL
);
