-- Players, runs, each player's best per board, and the server's settings.
CREATE TABLE players (
    id          TEXT PRIMARY KEY,
    name        TEXT NOT NULL,
    name_key    TEXT NOT NULL UNIQUE,
    secret_hash BLOB NOT NULL,
    created_at  INTEGER NOT NULL
);

CREATE TABLE runs (
    id             TEXT PRIMARY KEY,
    player_id      TEXT NOT NULL REFERENCES players(id),
    body_hash      TEXT NOT NULL UNIQUE,
    replay         BLOB NOT NULL,
    status         INTEGER NOT NULL DEFAULT 0,
    reason         TEXT,
    season         INTEGER,
    daily          TEXT,
    score          INTEGER,
    battle_seconds REAL,
    level          INTEGER,
    kills          INTEGER,
    details        TEXT,
    submitted_at   INTEGER NOT NULL,
    verified_at    INTEGER,
    claimed_by     TEXT,
    claim_expires  INTEGER,
    attempts       INTEGER NOT NULL DEFAULT 0
);

CREATE INDEX runs_queue ON runs (submitted_at) WHERE status = 0;
CREATE INDEX runs_player ON runs (player_id, submitted_at);

CREATE TABLE best (
    board       TEXT NOT NULL,
    player_id   TEXT NOT NULL,
    run_id      TEXT NOT NULL,
    score       INTEGER NOT NULL,
    verified_at INTEGER NOT NULL,
    PRIMARY KEY (board, player_id)
);

CREATE INDEX best_rank ON best (board, score DESC, verified_at, run_id, player_id);

CREATE TABLE settings (
    key   TEXT PRIMARY KEY,
    value TEXT NOT NULL
);
