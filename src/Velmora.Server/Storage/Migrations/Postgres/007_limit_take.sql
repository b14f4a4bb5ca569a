-- Each window knows when it ends, so that windows over are dropped rule by rule, each after its own length.
-- Rows of before this version get the longest of the default windows, and then some.
ALTER TABLE limit_windows ADD COLUMN ends_at BIGINT NOT NULL DEFAULT 0;
UPDATE limit_windows SET ends_at = started_at + 3600000;
DROP INDEX limit_windows_started;
CREATE INDEX limit_windows_ends ON limit_windows (ends_at);

-- The permits of one request in one statement, narrowest first: each window is counted in turn (a new one when
-- it is over), unless it already counts more than its permits, and the first window past its permits ends the
-- count, so a flood from one place spends nothing of what others share. One row per window counted.
CREATE FUNCTION limit_take(p_rules TEXT[], p_parts TEXT[], p_windows BIGINT[], p_permits BIGINT[], p_now BIGINT)
RETURNS TABLE (taken BIGINT, began BIGINT) LANGUAGE plpgsql AS $$
BEGIN
    FOR i IN 1 .. coalesce(array_length(p_rules, 1), 0) LOOP
        INSERT INTO limit_windows AS w (rule, part, started_at, used, ends_at)
        VALUES (p_rules[i], p_parts[i], p_now, 1, p_now + p_windows[i])
        ON CONFLICT (rule, part) DO UPDATE SET
            started_at = CASE WHEN w.started_at <= p_now - p_windows[i] THEN p_now ELSE w.started_at END,
            ends_at = CASE WHEN w.started_at <= p_now - p_windows[i] THEN p_now + p_windows[i] ELSE w.ends_at END,
            used = CASE WHEN w.started_at <= p_now - p_windows[i] THEN 1
                        WHEN w.used > p_permits[i] THEN w.used ELSE w.used + 1 END
        RETURNING w.used, w.started_at INTO taken, began;
        RETURN NEXT;
        EXIT WHEN taken > p_permits[i];
    END LOOP;
END
$$;
