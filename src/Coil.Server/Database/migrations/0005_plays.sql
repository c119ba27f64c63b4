-- A verified match may be shown to its player yet kept out of every ranking (the bot steered it);
-- this says why, and is null for a ranked one.
ALTER TABLE submissions ADD COLUMN unranked text;

-- Each verified play of a code as its re-simulation found it (the step and direction of each
-- turn), and the built-in bot's own play of the code: a later play that repeats one is a copy.
CREATE TABLE plays (
    id            bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    match_code    text NOT NULL REFERENCES matches (code),
    submission_id uuid UNIQUE REFERENCES submissions (id),
    source        text NOT NULL CHECK (source IN ('player', 'bot')),
    -- The first turns' bytes: what a candidate copy is looked up by.
    opening       bytea NOT NULL,
    turns         bytea NOT NULL,
    steps         integer NOT NULL,
    score         integer NOT NULL,
    created_at    timestamptz NOT NULL DEFAULT now(),
    CHECK ((source = 'bot') = (submission_id IS NULL))
);
CREATE INDEX plays_by_opening ON plays (match_code, opening);
CREATE UNIQUE INDEX plays_bot_per_code ON plays (match_code) WHERE source = 'bot';
