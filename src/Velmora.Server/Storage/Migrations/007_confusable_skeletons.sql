-- Pseudos are now compared by their confusable skeleton (Unicode TR39): every row gets its new one at the
-- service's start, the oldest of two look-alikes keeping it and the later one a placeholder.
UPDATE users SET pseudo_skeleton = NULL;
