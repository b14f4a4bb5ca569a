-- Cards won by play collapse into one ledger row per player and ranking period: the sum stays exact, the rows
-- stop growing with every point. Other movements keep a row each (bucket NULL).
ALTER TABLE card_ledger ADD COLUMN bucket BIGINT;
CREATE UNIQUE INDEX card_ledger_bucket ON card_ledger (user_id, reason, bucket) WHERE bucket IS NOT NULL;
