-- Clients that logged in to an account lately (the hash of their address key): strangers' failed logins on the
-- account do not hold them back.
CREATE TABLE known_clients (
    user_id     INTEGER NOT NULL REFERENCES users (id),
    client      BLOB    NOT NULL,
    seen_at     INTEGER NOT NULL,
    PRIMARY KEY (user_id, client)
);

-- Who asked for a code (the hash of the client's address key): a request from elsewhere does not replace it.
ALTER TABLE recovery_codes ADD COLUMN requested_by BLOB;
