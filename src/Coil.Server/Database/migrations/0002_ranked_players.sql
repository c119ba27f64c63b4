-- How many players a code's ranking holds, kept with the bests, so a ranking's total is one row
-- read rather than a count over every score of the code.
ALTER TABLE matches ADD COLUMN ranked_players integer NOT NULL DEFAULT 0 CHECK (ranked_players >= 0);
UPDATE matches m SET ranked_players = (SELECT count(*) FROM ranking_bests b WHERE b.match_code = m.code);
