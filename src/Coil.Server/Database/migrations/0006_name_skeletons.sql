-- What each display name looks like (its letters folded to one form per shape), so that a new
-- name that looks the same as another player's is refused. Rows made before this are filled in
-- by the server at start-up.
ALTER TABLE players ADD COLUMN name_skeleton text;
CREATE INDEX players_by_name_skeleton ON players (name_skeleton);
