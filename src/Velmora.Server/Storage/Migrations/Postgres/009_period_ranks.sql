-- The running period's top reads a copy of its scores kept in rank order, brought up to date in batches with the
-- all-time ranks: a won card's new score then rewrites its row of period_scores in place instead of adding an
-- entry to the rank index at every point. The close still reads period_scores itself.
CREATE TABLE period_ranks (
    period      BIGINT  NOT NULL,
    user_id     BIGINT  NOT NULL,
    score       BIGINT  NOT NULL,
    reached_at  BIGINT  NOT NULL,
    PRIMARY KEY (period, user_id)
);
INSERT INTO period_ranks (period, user_id, score, reached_at)
SELECT period, user_id, score, reached_at FROM period_scores
WHERE period > coalesce((SELECT max(period) FROM period_closes), -1);
CREATE INDEX period_ranks_rank ON period_ranks (period, score DESC, reached_at, user_id);
DROP INDEX period_scores_rank;
ALTER TABLE period_scores SET (fillfactor = 90);
