-- Ratings and pools: strangers of similar rating matched onto one code, each decided pool one
-- rating period for its players.

ALTER TABLE players
    ADD COLUMN rating      double precision NOT NULL DEFAULT 1500,
    ADD COLUMN deviation   double precision NOT NULL DEFAULT 350 CHECK (deviation > 0),
    ADD COLUMN volatility  double precision NOT NULL DEFAULT 0.06 CHECK (volatility > 0),
    -- Decided pools the player was in, and of those the ones that moved the rating.
    ADD COLUMN pools_decided integer NOT NULL DEFAULT 0 CHECK (pools_decided >= 0),
    ADD COLUMN pools_rated   integer NOT NULL DEFAULT 0 CHECK (pools_rated >= 0);
CREATE INDEX players_by_rating ON players (rating DESC, id) WHERE pools_rated > 0;

-- A pool owns its match code. The size check is the last guard against an overfilled pool,
-- whatever the callers do; joins also lock the row.
CREATE TABLE pools (
    id          bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    match_code  text NOT NULL UNIQUE REFERENCES matches (code),
    time_limit  integer NOT NULL,
    map_size    integer NOT NULL,
    cash_game   boolean NOT NULL,
    capacity    integer NOT NULL CHECK (capacity >= 2),
    size        integer NOT NULL CHECK (size BETWEEN 1 AND capacity),
    rating_low  double precision NOT NULL,
    rating_high double precision NOT NULL,
    rating_sum  double precision NOT NULL,
    opened_at   timestamptz NOT NULL,
    -- When it stops taking players even if not full.
    closes_at   timestamptz NOT NULL CHECK (closes_at > opened_at),
    decided_at  timestamptz
);
CREATE INDEX pools_taking ON pools (time_limit, map_size, cash_game, opened_at) WHERE decided_at IS NULL AND size < capacity;
CREATE INDEX pools_undecided ON pools (closes_at) WHERE decided_at IS NULL;

-- One row per player of a pool; the primary key keeps a player from holding two places in one.
CREATE TABLE pool_members (
    pool_id           bigint NOT NULL REFERENCES pools (id),
    player_id         bigint NOT NULL REFERENCES players (id),
    entry_id          uuid NOT NULL UNIQUE REFERENCES entries (id),
    joined_at         timestamptz NOT NULL,
    -- The standing the decision started from and ended at; null until the pool is decided.
    rating_before     double precision,
    deviation_before  double precision,
    volatility_before double precision,
    rating_after      double precision,
    deviation_after   double precision,
    volatility_after  double precision,
    PRIMARY KEY (pool_id, player_id)
);
CREATE INDEX pool_members_by_player ON pool_members (player_id, pool_id DESC);
