-- The server counts progression from the matches it verifies: the snakes a match unlocked are
-- kept with its submission, so its player's results screen can celebrate them.
ALTER TABLE submissions ADD COLUMN unlocked integer[];
