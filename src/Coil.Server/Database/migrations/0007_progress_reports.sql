-- While an online match is played its game reports how far it has come every few seconds; the
-- server keeps when each report arrived, and the verifier checks the replay's own timeline
-- against these times. A report also keeps the entry open while its match goes on.
CREATE TABLE progress_reports (
    entry_id     uuid NOT NULL REFERENCES entries (id),
    frame        integer NOT NULL CHECK (frame >= 0),
    match_millis integer NOT NULL CHECK (match_millis >= 0),
    arrived_at   timestamptz NOT NULL DEFAULT clock_timestamp(),
    PRIMARY KEY (entry_id, frame)
);

-- Reports taken per entry, so that their number stays bounded without counting rows.
ALTER TABLE entries ADD COLUMN progress_reports integer NOT NULL DEFAULT 0;
