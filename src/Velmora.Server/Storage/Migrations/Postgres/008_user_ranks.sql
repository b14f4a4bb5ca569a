-- The all-time pages' orders of best scores and cards move to a narrow table of their own. Keyed on users, they
-- made every won card write all of the table's indexes (no update in place); now a won card only rewrites its
-- row where it lies, and the service brings these rows up to date in batches (its ranking pages read after that).
-- No foreign key: its check would lock the player's row against the next won card. Rows are never deleted.
CREATE TABLE user_ranks (
    user_id     BIGINT  PRIMARY KEY,
    best_score  BIGINT  NOT NULL,
    cards       BIGINT  NOT NULL
);
INSERT INTO user_ranks (user_id, best_score, cards)
SELECT id, best_score, cards FROM users WHERE best_score > 0 OR cards > 0;
CREATE INDEX user_ranks_scores ON user_ranks (best_score DESC, user_id) WHERE best_score > 0;
CREATE INDEX user_ranks_cards ON user_ranks (cards DESC, user_id) WHERE cards > 0;
DROP INDEX users_page_scores;
DROP INDEX users_page_cards;

-- Room on each page for a row's next version, so that an update finds it beside the old one.
ALTER TABLE users SET (fillfactor = 90);

-- Any other change of cards or best score (a purchase, a withdrawal, a prize, a refund, an edit by hand) sets the
-- player's rank in its own transaction. A won card is the one change that moves the day's count of won cards: the
-- service batches those. The shared lock keeps these out of a batch's read (it takes the lock exclusively), so a
-- batch never writes back an older value over one of these.
CREATE FUNCTION user_ranks_set() RETURNS trigger LANGUAGE plpgsql AS $$
BEGIN
    PERFORM pg_advisory_xact_lock_shared(22098, 0);
    INSERT INTO user_ranks (user_id, best_score, cards) VALUES (NEW.id, NEW.best_score, NEW.cards)
    ON CONFLICT (user_id) DO UPDATE SET best_score = excluded.best_score, cards = excluded.cards;
    RETURN NULL;
END
$$;
CREATE TRIGGER users_ranks_update AFTER UPDATE OF cards, best_score ON users FOR EACH ROW
    WHEN ((NEW.cards <> OLD.cards OR NEW.best_score <> OLD.best_score)
          AND NEW.play_cards = OLD.play_cards AND NEW.play_day = OLD.play_day)
    EXECUTE FUNCTION user_ranks_set();
CREATE TRIGGER users_ranks_insert AFTER INSERT ON users FOR EACH ROW
    WHEN (NEW.cards > 0 OR NEW.best_score > 0)
    EXECUTE FUNCTION user_ranks_set();
