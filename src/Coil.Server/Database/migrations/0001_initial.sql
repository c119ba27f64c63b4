-- Players, matches (one row per match code), entries, submissions, per-code bests and progression.

CREATE TABLE players (
    id                 bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    display_name       text NOT NULL CHECK (char_length(display_name) BETWEEN 1 AND 24),
    -- SHA-256 of the bearer token; the token itself is never stored.
    token_hash         bytea NOT NULL UNIQUE CHECK (octet_length(token_hash) = 32),
    cash_games_enabled boolean NOT NULL DEFAULT false,
    music_volume       real NOT NULL DEFAULT 1 CHECK (music_volume BETWEEN 0 AND 1),
    sfx_volume         real NOT NULL DEFAULT 1 CHECK (sfx_volume BETWEEN 0 AND 1),
    created_at         timestamptz NOT NULL DEFAULT now()
);

-- A code keeps the settings it was first entered with, for every player.
CREATE TABLE matches (
    code       text PRIMARY KEY CHECK (code ~ '^[0-9A-Z]{1,16}$'),
    time_limit integer NOT NULL CHECK (time_limit IN (60, 120, 180)),
    map_size   integer NOT NULL CHECK (map_size BETWEEN 1 AND 3),
    cash_game  boolean NOT NULL,
    created_by bigint NOT NULL REFERENCES players (id),
    created_at timestamptz NOT NULL DEFAULT now()
);

CREATE TABLE entries (
    id         uuid PRIMARY KEY,
    player_id  bigint NOT NULL REFERENCES players (id),
    match_code text NOT NULL REFERENCES matches (code),
    issued_at  timestamptz NOT NULL,
    expires_at timestamptz NOT NULL CHECK (expires_at > issued_at)
);
CREATE INDEX entries_by_player ON entries (player_id);

-- Exactly one submission per entry; the replay is kept for verification.
CREATE TABLE submissions (
    id              uuid PRIMARY KEY,
    entry_id        uuid NOT NULL UNIQUE REFERENCES entries (id),
    player_id       bigint NOT NULL REFERENCES players (id),
    match_code      text NOT NULL REFERENCES matches (code),
    score           integer NOT NULL CHECK (score >= 0),
    replay          bytea,
    replay_sha256   bytea CHECK (octet_length(replay_sha256) = 32),
    status          text NOT NULL CHECK (status IN ('pending', 'verified', 'rejected')),
    reason          text,
    idempotency_key text CHECK (char_length(idempotency_key) <= 100),
    submitted_at    timestamptz NOT NULL,
    decided_at      timestamptz
);
CREATE INDEX submissions_pending ON submissions (submitted_at) WHERE status = 'pending';
CREATE INDEX submissions_verified_by_player ON submissions (player_id, score DESC) WHERE status = 'verified';

-- Each player's best verified score of a code, kept as submissions are verified, so a ranking
-- reads the top rows of one index however many scores the code has.
CREATE TABLE ranking_bests (
    match_code    text NOT NULL REFERENCES matches (code),
    player_id     bigint NOT NULL REFERENCES players (id),
    score         integer NOT NULL,
    submission_id uuid NOT NULL REFERENCES submissions (id),
    entry_id      uuid NOT NULL REFERENCES entries (id),
    submitted_at  timestamptz NOT NULL,
    PRIMARY KEY (match_code, player_id)
);
CREATE INDEX ranking_bests_order ON ranking_bests (match_code, score DESC, submitted_at, submission_id);

CREATE TABLE progression (
    player_id bigint NOT NULL REFERENCES players (id),
    namespace text NOT NULL,
    key       text NOT NULL,
    type      text NOT NULL CHECK (type IN ('bool', 'int')),
    value     text NOT NULL,
    PRIMARY KEY (player_id, namespace, key)
);
