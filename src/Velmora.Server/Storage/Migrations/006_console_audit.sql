-- Every change an operator makes in the console: who, when, what, and the values before and after.
CREATE TABLE console_audit (
    id          INTEGER PRIMARY KEY,
    at          INTEGER NOT NULL,
    operator    TEXT    NOT NULL,
    action      TEXT    NOT NULL,
    subject     TEXT    NOT NULL,
    before      TEXT    NOT NULL,
    after       TEXT    NOT NULL
);
CREATE INDEX console_audit_at ON console_audit (at);

-- When a payout was marked paid (unknown for those paid before), for the paid history's search by date.
ALTER TABLE payouts ADD COLUMN paid_at INTEGER;
CREATE INDEX payouts_paid_at ON payouts (paid_at) WHERE status = 'paid';
CREATE INDEX payouts_user ON payouts (user_id);
