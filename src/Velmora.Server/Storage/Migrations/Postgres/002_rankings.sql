-- The ranking pages read the first eight rows of these orders; without an index each read scans every account.
CREATE INDEX users_page_scores ON users (best_score DESC, id) WHERE banned = 0 AND best_score > 0;
CREATE INDEX users_page_earnings ON users (money_cents DESC, id) WHERE banned = 0 AND money_cents > 0;
CREATE INDEX users_page_cards ON users (cards DESC, id) WHERE banned = 0 AND cards > 0;

-- The server notice the operator sets with the `notice` command; without a row the configuration's is sent.
CREATE TABLE server_notice (
    id          BIGINT  PRIMARY KEY CHECK (id = 1),
    text        TEXT    NOT NULL,
    flag        TEXT    NOT NULL,
    version     BIGINT  NOT NULL,
    set_at      BIGINT  NOT NULL
);
