-- Scores are checked by re-simulating their replays: a job per pending submission, claimed by
-- verifier workers with a lease that runs out, so a job whose worker died is taken again.
CREATE TABLE verification_jobs (
    submission_id uuid PRIMARY KEY REFERENCES submissions (id),
    -- When the job may next be claimed: now for a new job, the end of the lease for a claimed one.
    available_at  timestamptz NOT NULL DEFAULT now(),
    attempts      integer NOT NULL DEFAULT 0,
    -- Names the claim that holds the job; only that claim may write the result.
    lease_token   uuid,
    claimed_by    text CHECK (char_length(claimed_by) <= 200)
);
CREATE INDEX verification_jobs_due ON verification_jobs (available_at);

-- A verified match played much slower than real time is kept but marked for a look.
ALTER TABLE submissions ADD COLUMN flag text;

-- The same replay handed in for a second entry; the public pages' day and player lists.
CREATE INDEX submissions_by_replay ON submissions (replay_sha256) WHERE replay_sha256 IS NOT NULL;
CREATE INDEX submissions_verified_by_time ON submissions (submitted_at DESC) WHERE status = 'verified';
CREATE INDEX submissions_by_player_time ON submissions (player_id, submitted_at DESC);

INSERT INTO verification_jobs (submission_id) SELECT id FROM submissions WHERE status = 'pending';
